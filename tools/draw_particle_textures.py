#!/usr/bin/env python3
"""Draws the particle textures of content/effect: a soft glow, a four-pointed spark and a 2x2 sheet of puffs.

Run from the repository root after changing a shape: python3 tools/draw_particle_textures.py
White shapes with alpha: a particle system tints them with its colours."""
import math
import struct
import zlib


def write_png(path, w, h, pixel):
    """pixel(x, y) -> (r, g, b, a) bytes, y from the top."""
    rows = b"".join(b"\0" + bytes(c for x in range(w) for c in pixel(x, y)) for y in range(h))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def white(alpha):
    a = max(0, min(255, int(round(alpha * 255))))
    return (255, 255, 255, a)


def glow(x, y, size=64):
    d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2) / (size / 2)
    return white(max(0.0, 1 - d) ** 2)


def spark(x, y, size=64):
    dx, dy = abs(x + 0.5 - size / 2) / (size / 2), abs(y + 0.5 - size / 2) / (size / 2)
    # Two thin crossed rays over a small bright core.
    ray = max(max(0.0, 1 - dx) * max(0.0, 1 - dy * 12), max(0.0, 1 - dy) * max(0.0, 1 - dx * 12))
    core = max(0.0, 1 - math.hypot(dx, dy) * 4)
    return white(min(1.0, ray + core))


def puffs(x, y, cell=32):
    """Four frames of a puff growing and thinning, left to right, top to bottom."""
    frame = (y // cell) * 2 + x // cell
    cx, cy = x % cell + 0.5 - cell / 2, y % cell + 0.5 - cell / 2
    radius = cell / 2 * (0.45 + 0.18 * frame)
    d = math.hypot(cx, cy) / radius
    wobble = 0.08 * math.sin(math.atan2(cy, cx) * 5 + frame)
    return white(max(0.0, 1 - d + wobble) * (1 - 0.2 * frame))


write_png("content/effect/fx_glow.png", 64, 64, glow)
write_png("content/effect/fx_spark.png", 64, 64, spark)
write_png("content/effect/fx_puff_sheet.png", 64, 64, puffs)
