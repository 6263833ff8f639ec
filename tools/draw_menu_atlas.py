#!/usr/bin/env python3
"""Draws the demo menu's sprite atlas, content/atlas/menu.png: button phases, three face icons and a bar.

Run from the repository root after changing a shape: python3 tools/draw_menu_atlas.py
The sprite rectangles must match content/atlas/menu.spriteatlas (x, y from the picture's top-left, as atlases count)."""
import math
import struct
import zlib

W, H = 256, 128
pixels = [[(0, 0, 0, 0)] * W for _ in range(H)]  # rows from the top


def put(x, y, rgba):
    """x, y from the top-left, as the atlas rectangles count."""
    if 0 <= x < W and 0 <= y < H:
        pixels[y][x] = rgba


def button(x0, y0, w, h, fill, edge):
    r = 8
    for y in range(h):
        for x in range(w):
            dx = max(r - x, 0, x - (w - 1 - r))
            dy = max(r - y, 0, y - (h - 1 - r))
            d = math.hypot(dx, dy)
            if d > r:
                continue
            put(x0 + x, y0 + y, edge if d > r - 2 or x < 2 or y < 2 or x > w - 3 or y > h - 3 else fill)


def face(x0, y0, colour):
    c = 15.5
    for y in range(32):
        for x in range(32):
            d = math.hypot(x - c, y - c)
            if d > 15:
                continue
            rgba = (40, 30, 20, 255) if d > 13.5 else colour
            if math.hypot(x - 10.5, y - 11) < 2.5 or math.hypot(x - 20.5, y - 11) < 2.5:
                rgba = (40, 30, 20, 255)
            if 19 < y < 23 and 9 < x < 22 and (y - 19) >= abs(x - 15.5) / 4:
                rgba = (40, 30, 20, 255)
            put(x0 + x, y0 + y, rgba)


button(0, 88, 160, 40, (60, 141, 90, 255), (230, 240, 235, 255))      # normal
button(0, 48, 160, 40, (32, 84, 52, 255), (250, 216, 102, 255))       # pressed
button(160, 88, 96, 40, (110, 114, 122, 255), (70, 72, 78, 255))      # disabled
face(160, 48, (255, 216, 102, 255))
face(192, 48, (240, 110, 100, 255))
face(224, 48, (120, 210, 140, 255))
for y in range(0, 16):
    for x in range(0, 32):
        put(x, y, (255, 255, 255, 255))                                  # bar

raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
with open("content/atlas/menu.png", "wb") as f:
    f.write(png)
