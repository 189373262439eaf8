#!/usr/bin/env python3
"""Stacks the same crop of several screenshots into one PNG, each scaled up by whole pixels,
with a thin red line between them. Only the standard library: 8-bit RGB or RGBA PNGs, not interlaced.

usage: crop-png.py OUT.png SCALE X Y WIDTH HEIGHT IN.png [IN.png ...]   (X, Y from the top left)
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(path + ": not a PNG")
    pos, idat, width, height, channels = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise SystemExit(path + ": only 8-bit RGB or RGBA, not interlaced")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, at = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[at], bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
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


def write_png(path, width, rows):
    raw = b"".join(b"\x00" + r for r in rows)

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, len(rows), 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(png)


def main():
    if len(sys.argv) < 8:
        raise SystemExit(__doc__)
    out, scale = sys.argv[1], int(sys.argv[2])
    x, y, w, h = map(int, sys.argv[3:7])
    rows = []
    for i, path in enumerate(sys.argv[7:]):
        width, height, channels, image = read_png(path)
        if x + w > width or y + h > height:
            raise SystemExit(path + ": the crop reaches past the image")
        if i:
            rows.extend([b"\xc0\x20\x20" * (w * scale)] * 2)
        for yy in range(y, y + h):
            line = bytearray()
            src = image[yy]
            for xx in range(x, x + w):
                line += src[xx * channels:xx * channels + 3] * scale
            rows.extend([bytes(line)] * scale)
    write_png(out, w * scale, rows)


main()
