#!/usr/bin/env python3
"""Draws the demo's small UI icons as PNG files (standard library only).

Run from the repository root: python3 demo/art/make_icons.py
Writes demo/Media/Main/UI/Icon/Atlas/*.png; the content build packs that folder into one atlas.
"""
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "Media", "Main", "UI", "Icon", "Atlas")


def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def circle(color, r):
    def px(x, y):
        dx, dy = x - r + 0.5, y - r + 0.5
        return color + (255,) if dx * dx + dy * dy <= r * r else (0, 0, 0, 0)
    return px


def square(color, border):
    def px(x, y):
        edge = x < 2 or y < 2 or x >= 14 or y >= 14
        return (border if edge else color) + (255,)
    return px


def diamond(color, r):
    def px(x, y):
        return color + (255,) if abs(x - r + 0.5) + abs(y - r + 0.5) <= r else (0, 0, 0, 0)
    return px


os.makedirs(OUT, exist_ok=True)
png(os.path.join(OUT, "coin.png"), 16, 16, circle((240, 190, 40), 8))
png(os.path.join(OUT, "gem.png"), 16, 16, diamond((60, 160, 240), 8))
png(os.path.join(OUT, "frame.png"), 16, 16, square((40, 40, 60), (200, 200, 220)))
png(os.path.join(OUT, "heart.png"), 12, 12, circle((220, 50, 70), 6))
