#!/usr/bin/python3
"""Builds CffSample.otf: a few DejaVu Sans glyphs re-encoded as CFF (cubic) outlines.

Run with Debian's python3-fonttools: /usr/bin/python3 make-cff-fixture.py
The glyph 'O' is split across a local and a global subroutine and 'A' carries stem hints and a
hint mask, so the parser's subroutine calls and hint skipping are exercised by real data.
Derived from DejaVu Sans (see samples/demo/fonts/LICENSE-DejaVu.txt); renamed as that licence asks.
"""
import os
from fontTools.ttLib import TTFont
from fontTools.fontBuilder import FontBuilder
from fontTools.pens.t2CharStringPen import T2CharStringPen
from fontTools.cffLib import SubrsIndex
from fontTools.misc.psCharStrings import T2CharString

here = os.path.dirname(os.path.abspath(__file__))
src = TTFont(os.path.join(here, "../../../../samples/demo/fonts/DejaVuSans.ttf"))
cmap = src.getBestCmap()
glyph_set = src.getGlyphSet()
chars = "AOgÄ .&"
names = [".notdef"] + [cmap[ord(c)] for c in chars]

fb = FontBuilder(src["head"].unitsPerEm, isTTF=False)
fb.setupGlyphOrder(names)
fb.setupCharacterMap({ord(c): cmap[ord(c)] for c in chars})
metrics = {n: src["hmtx"][n] for n in names}
charstrings = {}
for n in names:
    pen = T2CharStringPen(metrics[n][0], glyph_set)
    glyph_set[n].draw(pen)
    charstrings[n] = pen.getCharString()
fb.setupCFF("LanternCffSample-Regular", {"FullName": "Lantern Cff Sample"}, charstrings, {})
fb.setupHorizontalMetrics(metrics)
fb.setupHorizontalHeader(ascent=src["hhea"].ascent, descent=src["hhea"].descent)
fb.setupNameTable({"familyName": "Lantern Cff Sample", "styleName": "Regular"})
fb.setupOS2()
fb.setupPost()

cff = fb.font["CFF "].cff
top = cff.topDictIndex[0]
strings = top.CharStrings
private = top.Private
gsubrs = cff.GlobalSubrs

# Split 'O' into body + local subr (which calls a global subr that ends the glyph).
o = strings[cmap[ord("O")]]
o.decompile()
prog = list(o.program)
ops = [i for i, t in enumerate(prog) if isinstance(t, str)]
a, b = ops[len(ops) // 3] + 1, ops[2 * len(ops) // 3] + 1
gsubrs.append(T2CharString(program=prog[b:], private=private, globalSubrs=gsubrs))
private.Subrs = SubrsIndex()
private.Subrs.append(T2CharString(program=prog[a:b] + [0 - 107, "callgsubr", "return"], private=private, globalSubrs=gsubrs))
o.program = prog[:a] + [0 - 107, "callsubr"]

# Width, two horizontal stems and a hint mask before the first move of 'A'.
glyph_a = strings[cmap[ord("A")]]
glyph_a.decompile()
prog = list(glyph_a.program)
width, rest = prog[0], prog[1:]
glyph_a.program = [width, 0, 100, 1200, 100, "hstemhm", "hintmask", bytes([0xC0])] + rest

out = os.path.join(here, "CffSample.otf")
fb.save(out)

# Check: the saved font draws the same outlines as the source.
from fontTools.pens.recordingPen import RecordingPen
from fontTools.pens.boundsPen import BoundsPen
check = TTFont(out)
for c in chars:
    n = cmap[ord(c)]
    p1, p2 = BoundsPen(glyph_set), BoundsPen(check.getGlyphSet())
    glyph_set[n].draw(p1)
    check.getGlyphSet()[n].draw(p2)
    assert p1.bounds == p2.bounds, (c, p1.bounds, p2.bounds)
    print(c, n, p2.bounds)
print("wrote", out, os.path.getsize(out), "bytes")
