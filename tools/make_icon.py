#!/usr/bin/env python3
"""Draws the game's icon from scratch: a square sheet with its top right corner folded down over the
front, the back of the paper showing on the flap, on a rounded tile. Writes content/icon.png (256 px)."""
import math, os, struct, zlib

SIZE = 256
SS = 4  # samples per pixel along each axis, for smooth edges
out = os.path.join(os.path.dirname(__file__), "..", "content", "icon.png")

TILE = (46, 76, 92)        # the game's table colour
FRONT = (244, 240, 230)    # paper, front face
BACK = (240, 170, 80)      # paper, back face (the flap)
CREASE = (200, 120, 50)
SHADOW = (20, 36, 46)

def inside(poly, x, y):
    c = False
    n = len(poly)
    for i in range(n):
        x1, y1 = poly[i]; x2, y2 = poly[(i + 1) % n]
        if (y1 > y) != (y2 > y) and x < x1 + (y - y1) * (x2 - x1) / (y2 - y1):
            c = not c
    return c

def rounded(x, y, r, lo, hi):
    cx = min(max(x, lo + r), hi - r); cy = min(max(y, lo + r), hi - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def seg_dist(px, py, a, b):
    (ax, ay), (bx, by) = a, b
    dx, dy = bx - ax, by - ay
    t = max(0, min(1, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)

# Sheet corners (y down). The fold line runs from the top edge to the right edge; the flap is the
# corner mirrored across it, lying on the front of the sheet.
L, T, R, B = 48, 48, 208, 208
p, q = (118, T), (R, 138)
sheet = [(L, T), p, q, (R, B), (L, B)]
def mirror(pt):
    (ax, ay), (bx, by) = p, q
    dx, dy = bx - ax, by - ay
    t = ((pt[0] - ax) * dx + (pt[1] - ay) * dy) / (dx * dx + dy * dy)
    fx, fy = ax + t * dx, ay + t * dy
    return (2 * fx - pt[0], 2 * fy - pt[1])
flap = [p, mirror((R, T)), q]
shadow = [(x + 6, y + 7) for x, y in sheet]
flap_shadow = [(x + 3, y + 4) for x, y in flap]

def colour(x, y):
    if not rounded(x, y, 44, 4, SIZE - 4):
        return None
    c = TILE
    if inside(shadow, x, y):
        c = tuple(int(a * 0.55 + b * 0.45) for a, b in zip(c, SHADOW))
    if inside(sheet, x, y):
        # A light fall-off across the sheet, so that it reads as paper rather than a flat square.
        k = 1 - 0.06 * ((x - L) + (y - T)) / (2 * (R - L))
        c = tuple(int(v * k) for v in FRONT)
        if inside(flap_shadow, x, y):
            c = tuple(int(v * 0.86) for v in c)
    if inside(flap, x, y):
        c = BACK
    if seg_dist(x, y, p, q) < 1.6:
        c = CREASE
    return c

rows = []
for py in range(SIZE):
    row = bytearray([0])
    for px in range(SIZE):
        acc = [0, 0, 0, 0]
        for sy in range(SS):
            for sx in range(SS):
                c = colour(px + (sx + 0.5) / SS, py + (sy + 0.5) / SS)
                if c is not None:
                    acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
        n = acc[3]
        if n:
            row += bytes([acc[0] // n, acc[1] // n, acc[2] // n, n * 255 // (SS * SS)])
        else:
            row += bytes(4)
    rows.append(bytes(row))

def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
with open(out, "wb") as f:
    f.write(png)
