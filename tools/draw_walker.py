#!/usr/bin/env python3
"""Draws the parts of the 2D skeletal walker, one PNG per part, into content/avatar/walker.atlas/ (the content tool
packs the folder into the atlas walker.spriteatlas), with the parts' pivots in sprites.json: limbs hang from their
joint (pivot at the top), the torso and head stand on theirs. content/avatar/walker.rig places them on bones.

Run from the repository root after changing a part: python3 tools/draw_walker.py"""
import json
import math
import os
import struct
import zlib

OUT = "content/avatar/walker.atlas"
OUTLINE = (38, 30, 44, 255)


def png(path, w, h, shade):
    """shade(x, y) gives the RGBA of a pixel, x, y from the top-left."""
    raw = b"".join(b"\x00" + bytes(c for x in range(w) for c in shade(x, y)) for y in range(h))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def capsule(w, h, fill):
    """A rounded bar with a dark outline and a lighter stripe down its left side."""
    r = w / 2

    def shade(x, y):
        cy = min(max(y + 0.5, r), h - r)
        d = math.hypot(x + 0.5 - r, y + 0.5 - cy)
        if d > r:
            return (0, 0, 0, 0)
        if d > r - 2:
            return OUTLINE
        if x < w * 0.35:
            return tuple(min(255, c + 40) for c in fill[:3]) + (255,)
        return fill
    return shade


def head(size, skin):
    c = size / 2

    def shade(x, y):
        d = math.hypot(x + 0.5 - c, y + 0.5 - c)
        if d > c:
            return (0, 0, 0, 0)
        if d > c - 2.5:
            return OUTLINE
        if y < size * 0.38 and d > c * 0.55:
            return (92, 58, 40, 255)                      # hair
        if math.hypot(x + 0.5 - size * 0.68, y + 0.5 - size * 0.5) < size * 0.07:
            return OUTLINE                                # the eye, on the side it walks to
        if size * 0.68 < y < size * 0.74 and size * 0.55 < x < size * 0.8:
            return (150, 60, 60, 255)                     # mouth
        return skin
    return shade


os.makedirs(OUT, exist_ok=True)
parts = {
    "walker-head": ((44, 44), head(44, (246, 206, 170, 255)), [0.5, 0.08]),
    "walker-torso": ((40, 60), capsule(40, 60, (66, 120, 200, 255)), [0.5, 0.05]),
    "walker-arm": ((14, 46), capsule(14, 46, (246, 206, 170, 255)), [0.5, 0.9]),
    "walker-thigh": ((18, 44), capsule(18, 44, (60, 60, 84, 255)), [0.5, 0.92]),
    "walker-shin": ((16, 46), capsule(16, 46, (60, 60, 84, 255)), [0.5, 0.92]),
}
for name, ((w, h), shade, _) in parts.items():
    png(os.path.join(OUT, name + ".png"), w, h, shade)
with open(os.path.join(OUT, "sprites.json"), "w") as f:
    json.dump({"padding": 2, "sprites": {n: {"pivot": p} for n, (_, _, p) in parts.items()}}, f, indent=2)
    f.write("\n")
