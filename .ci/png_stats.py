#!/usr/bin/env python3
"""Reads an 8-bit RGB/RGBA PNG with the standard library and reports how much of it differs from its
most common colour; exits 1 when that share is below --min-busy (a blank screenshot)."""
import struct, sys, zlib
from collections import Counter


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or ctype not in (2, 6) or interlace:
                raise ValueError("only 8-bit RGB/RGBA non-interlaced PNGs are read")
            bpp = 3 if ctype == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def main():
    path = sys.argv[1]
    min_busy = float(sys.argv[sys.argv.index("--min-busy") + 1]) if "--min-busy" in sys.argv else 0.02
    w, h, bpp, rows = read_png(path)
    counts = Counter()
    for row in rows[::2]:
        for x in range(0, w, 2):
            counts[row[x * bpp:x * bpp + 3]] += 1
    total = sum(counts.values())
    top, n = counts.most_common(1)[0]
    busy = 1 - n / total
    print(f"{path}: {w}x{h}, {len(counts)} colours, {busy:.1%} differ from the most common {tuple(top)}")
    sys.exit(0 if busy >= min_busy else 1)


if __name__ == "__main__":
    main()
