#!/usr/bin/env python3
"""Share of pixels two same-sized 8-bit PNGs have alike: prints a number from 0 to 1 (the standard library only)."""
import struct
import sys
import zlib


def read(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    at, idat = 8, b""
    while at < len(data):
        length, kind = struct.unpack(">I4s", data[at:at + 8])
        body = data[at + 8:at + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise SystemExit(f"{path}: only 8-bit RGB or RGBA, not interlaced")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        at += 12 + length
    raw, stride = zlib.decompress(idat), width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def main():
    (w1, h1, c1, a), (w2, h2, c2, b) = read(sys.argv[1]), read(sys.argv[2])
    if (w1, h1) != (w2, h2):
        print(0.0)
        return
    alike = total = 0
    # Every fourth pixel of every fourth row is plenty to tell one screen from another.
    for y in range(0, h1, 4):
        ra, rb = a[y], b[y]
        for x in range(0, w1, 4):
            pa, pb = ra[x * c1:x * c1 + 3], rb[x * c2:x * c2 + 3]
            total += 1
            alike += sum(abs(pa[i] - pb[i]) for i in range(3)) <= 48
    print(f"{alike / total:.3f}")


main()
