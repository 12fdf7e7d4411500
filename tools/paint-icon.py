#!/usr/bin/env python3
# Paints the game's icon (256x256 PNG; python3 tools/paint-icon.py src/Desktop/Assets/Icon/park-drive.png): a gold parking "P" on a navy tile over a striped kerb.
import zlib, struct, math, sys
N = 256; SS = 4
def inside_tile(x, y):
    r = 52; x0, y0, x1, y1 = 8, 8, 248, 248
    cx = min(max(x, x0 + r), x1 - r); cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r and x0 <= x <= x1 and y0 <= y <= y1
def inside_p(x, y):
    if 70 <= x <= 108 and 40 <= y <= 200: return True
    cx, cy, ro, ri = 128, 96, 56, 20
    d = math.hypot(x - cx, y - cy)
    if x >= cx and ri <= d <= ro: return True
    if 108 <= x <= cx and (cy - ro <= y <= cy - ri or cy + ri <= y <= cy + ro): return True
    return False
def colour(x, y):
    if not inside_tile(x, y): return None
    if y >= 214:  # kerb: yellow and dark stripes
        return (245, 196, 0) if int((x + (y - 214)) // 22) % 2 == 0 else (30, 34, 44)
    t = y / N
    base = (int(27 + 20 * t), int(42 + 26 * t), int(74 + 40 * t))
    if inside_p(x, y): return (255, 176, 32)
    if inside_p(x - 6, y - 6): return (14, 20, 36)  # the letter's shadow
    return base
rows = []
for py in range(N):
    row = bytearray([0])
    for px in range(N):
        acc = [0, 0, 0, 0]
        for sy in range(SS):
            for sx in range(SS):
                c = colour(px + (sx + 0.5) / SS, py + (sy + 0.5) / SS)
                if c is not None:
                    acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
        n = acc[3]
        if n == 0: row += bytes(4)
        else: row += bytes([acc[0] // n, acc[1] // n, acc[2] // n, 255 * n // (SS * SS)])
    rows.append(bytes(row))
def chunk(kind, data):
    c = struct.pack(">I", len(data)) + kind + data
    return c + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", N, N, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
open(sys.argv[1], "wb").write(png)
