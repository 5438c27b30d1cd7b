#!/usr/bin/env python3
"""Draws the lantern game's pictures and synthesises its sounds (no inputs, plain Python).

    python3 samples/demo/ArtSource/make_art.py

writes samples/demo/Assets/Game/UI/Game/*.png, samples/demo/Assets/Game/Audio/{catch,miss,level}.wav and the
content update's pictures under samples/demo-update/Assets/Game/UI/Game/. Everything it writes is this project's
own work (see LICENSE.txt beside this script).
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
DEMO = os.path.normpath(os.path.join(HERE, ".."))
UPDATE = os.path.normpath(os.path.join(HERE, "..", "..", "demo-update"))


def write_png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x, y)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def cover(alpha_edge):
    """Anti-aliased coverage from a signed distance (negative inside)."""
    return max(0.0, min(1.0, 0.5 - alpha_edge))


def lantern(body, rib, cap, glow, pattern):
    w, h = 64, 80

    def px(x, y):
        cx, cy = (x + 0.5 - w / 2), (y + 0.5 - 44)
        # Body: an ellipse 26 x 26 around (32, 44).
        d = math.hypot(cx / 26.0, cy / 25.0)
        inside = cover((d - 1.0) * 25.0)
        col = (0, 0, 0, 0)
        # Soft halo behind the body.
        halo = max(0.0, 1.0 - math.hypot(cx / 31.0, cy / 33.0)) ** 1.5
        col = (glow[0], glow[1], glow[2], 255 * halo * 0.55)
        if inside > 0:
            shade = 0.75 + 0.35 * (1 - d) - 0.15 * (cx / 26.0)
            c = tuple(v * shade for v in body)
            # Ribs: vertical bands that follow the ellipse.
            u = cx / max(1.0, 26.0 * math.sqrt(max(0.0, 1 - (cy / 25.0) ** 2)))
            if abs(math.sin(u * math.pi * 2.0)) < 0.12:
                c = rib
            if pattern == "star" and abs(cx) + abs(cy) * 1.3 < 9:
                c = (255, 240, 170)
            if pattern == "band" and abs(cy) < 3:
                c = (255, 225, 120)
            col = tuple(mix(col[:3], c, inside)) + (max(col[3], 255 * inside),)
        # Top and bottom caps.
        for top in (16, 67):
            if abs(cx) < 14 and top <= y < top + 6:
                col = cap + (255,)
        # Tassel and the cord.
        if 73 <= y < 80 and abs(cx) < 1.6:
            col = cap + (255,)
        if y < 16 and abs(cx) < 1.0:
            col = (200, 180, 150, 255)
        return col

    return w, h, px


def basket():
    w, h = 160, 36

    def px(x, y):
        inset = (y / h) * 14
        if x < inset or x >= w - inset:
            return (0, 0, 0, 0)
        if y < 6:
            return (150, 96, 52, 255)
        weave = ((x // 10) + (y // 6)) % 2
        base = (122, 78, 42) if weave else (168, 112, 62)
        return base + (255,)

    return w, h, px


def sky_tile(kind):
    w = h = 32

    def px(x, y):
        if kind == "sky":
            return (22, 26, 54, 255)
        if kind == "star":
            d = math.hypot(x - 15.5, y - 15.5)
            a = max(0.0, 1.0 - d / 3.0)
            return mix((22, 26, 54), (250, 240, 200), a) + (255,)
        if kind == "roof":
            # A tiled roof edge along the bottom of the field.
            stripe = (x // 8 + y // 8) % 2
            return ((70, 32, 30) if stripe else (96, 44, 38)) + (255,)
        if kind == "hill":
            return ((28, 52, 44) if (x + y) % 9 else (36, 66, 54)) + (255,)
        return (0, 0, 0, 0)

    return w, h, px


def button_icon(kind):
    w = h = 48

    def px(x, y):
        cx, cy = x + 0.5 - 24, y + 0.5 - 24
        if kind == "left":
            inside = cx > -10 and abs(cy) < (cx + 10) * 0.7 and cx < 12
        elif kind == "right":
            inside = cx < 10 and abs(cy) < (10 - cx) * 0.7 and cx > -12
        elif kind == "camera":
            body = abs(cx) < 18 and -10 < cy < 14
            lens = math.hypot(cx, cy - 2) < 8
            inside = body and not (lens and math.hypot(cx, cy - 2) > 4)
            if -15 < cy < -9 and -8 < cx < 4:
                inside = True
        elif kind == "knob":
            inside = math.hypot(cx, cy) < 22
        elif kind == "ring":
            d = math.hypot(cx, cy)
            return (255, 255, 255, 60 + 80 * (d > 20)) if d < 23.5 else (0, 0, 0, 0)
        else:
            inside = False
        return (240, 240, 245, 255) if inside else (0, 0, 0, 0)

    return w, h, px


def spark():
    w = h = 16

    def px(x, y):
        d = math.hypot(x + 0.5 - 8, y + 0.5 - 8) / 8
        a = max(0.0, 1 - d) ** 2
        return (255, 236, 170, 255 * a)

    return w, h, px


def write_wav(path, seconds, sample):
    rate = 22050
    n = int(rate * seconds)
    data = bytearray()
    for i in range(n):
        t = i / rate
        v = max(-1.0, min(1.0, sample(t, t / seconds)))
        data += struct.pack("<h", int(v * 30000))
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(data))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(header + bytes(data))


def envelope(p, attack=0.02):
    return min(1.0, p / attack) * (1 - p) ** 2


def main():
    game = os.path.join(DEMO, "Assets", "Game", "UI", "Game")
    new = os.path.join(UPDATE, "Assets", "Game", "UI", "Game")
    write_png(os.path.join(game, "lantern.png"), *lantern((224, 70, 48), (150, 30, 24), (60, 40, 30), (255, 140, 60), "none"))
    # Content 1.1 swaps in the festival lantern: gold with a star.
    write_png(os.path.join(new, "lantern.png"), *lantern((240, 180, 50), (190, 110, 20), (120, 30, 30), (255, 220, 90), "star"))
    write_png(os.path.join(game, "basket.png"), *basket())
    for kind in ("sky", "star", "roof", "hill"):
        write_png(os.path.join(game, "tile_" + kind + ".png"), *sky_tile(kind))
    for kind in ("left", "right", "camera", "knob", "ring"):
        write_png(os.path.join(game, "icon_" + kind + ".png"), *button_icon(kind))
    write_png(os.path.join(game, "spark.png"), *spark())

    audio = os.path.join(DEMO, "Assets", "Game", "Audio")
    # A rising two-note chime for a catch, a falling buzz for a miss, an arpeggio for a level.
    write_wav(os.path.join(audio, "catch.wav"), 0.25, lambda t, p: 0.6 * envelope(p) *
              math.sin(2 * math.pi * (880 if p < 0.4 else 1320) * t))
    write_wav(os.path.join(audio, "miss.wav"), 0.3, lambda t, p: 0.4 * envelope(p, 0.01) *
              (1 if math.sin(2 * math.pi * (220 - 120 * p) * t) > 0 else -1) * 0.6)
    notes = (523.25, 659.25, 783.99, 1046.5)
    write_wav(os.path.join(audio, "level.wav"), 0.8, lambda t, p: 0.5 * envelope((p * 4) % 1.0, 0.05) *
              math.sin(2 * math.pi * notes[min(3, int(p * 4))] * t))


if __name__ == "__main__":
    main()
