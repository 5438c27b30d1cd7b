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

# A CID-keyed copy: the same charstrings under two font dicts; 'O' (which calls a local subroutine)
# gets the second dict, the only one with subroutines, so a wrong FDSelect lookup breaks it.
from fontTools.cffLib import FDArrayIndex, FDSelect, FontDict, PrivateDict
import copy
# CID-keyed fonts name their glyphs by number.
cid_names = {n: (n if n == ".notdef" else "cid%05d" % i) for i, n in enumerate(names)}
base = TTFont(out)
base_strings = base["CFF "].cff.topDictIndex[0].CharStrings
fb = FontBuilder(src["head"].unitsPerEm, isTTF=False)
fb.setupGlyphOrder([cid_names[n] for n in names])
fb.setupCharacterMap({ord(c): cid_names[cmap[ord(c)]] for c in chars})
fb.setupCFF("LanternCffSampleCid-Regular", {"FullName": "Lantern Cff Sample Cid"}, {cid_names[n]: base_strings[n] for n in names}, {})
fb.setupHorizontalMetrics({cid_names[n]: m for n, m in metrics.items()})
fb.setupHorizontalHeader(ascent=src["hhea"].ascent, descent=src["hhea"].descent)
fb.setupNameTable({"familyName": "Lantern Cff Sample Cid", "styleName": "Regular"})
fb.setupOS2()
fb.setupPost()
cid = fb.font
cff = cid["CFF "].cff
top = cff.topDictIndex[0]
order = cid.getGlyphOrder()
cff.GlobalSubrs = base["CFF "].cff.GlobalSubrs
plain_private = base["CFF "].cff.topDictIndex[0].Private
with_subrs = copy.copy(plain_private)
no_subrs = PrivateDict()
for key in ("BlueValues", "OtherBlues", "FamilyBlues", "FamilyOtherBlues", "StdHW", "StdVW", "nominalWidthX", "defaultWidthX"):
    if hasattr(plain_private, key):
        setattr(no_subrs, key, getattr(plain_private, key))
fd_array = FDArrayIndex()
for private in (no_subrs, with_subrs):
    fd = FontDict()
    fd.setCFF2(False)
    fd.Private = private
    fd_array.append(fd)
top.FDArray = fd_array
o_index = order.index(cid_names[cmap[ord("O")]])
top.FDSelect = FDSelect()
top.FDSelect.format = 3
top.FDSelect.gidArray = [1 if i == o_index else 0 for i in range(len(order))]
top.ROS = ("Adobe", "Identity", 0)
top.CIDCount = len(order)
for i, name in enumerate(order):
    cs = top.CharStrings[name]
    cs.private = fd_array[top.FDSelect.gidArray[i]].Private
    cs.globalSubrs = cff.GlobalSubrs
del top.Private
cid_out = os.path.join(here, "CffSampleCid.otf")
cid.save(cid_out)
check = TTFont(cid_out)
assert hasattr(check["CFF "].cff.topDictIndex[0], "FDArray")
for c in chars:
    n = check.getBestCmap()[ord(c)]
    p1, p2 = BoundsPen(glyph_set), BoundsPen(check.getGlyphSet())
    glyph_set[cmap[ord(c)]].draw(p1)
    check.getGlyphSet()[n].draw(p2)
    assert p1.bounds == p2.bounds, (c, p1.bounds, p2.bounds)
print("wrote", cid_out, os.path.getsize(cid_out), "bytes")
