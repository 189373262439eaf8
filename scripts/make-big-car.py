#!/usr/bin/env python3
"""Makes a heavy car model for load and frame-time measurements: the car --export-car writes, with a
dense dome (TRIANGLES triangles) on its roof drawn in a material of three 2048x2048 noise textures
(base colour, metallic-roughness, normal; about 50 MB of PNG), so it binds onto the rig by its names.
Only the standard library. The result is large: write it under out/, which is not committed.

usage: make-big-car.py EXPORTED.glb OUT.glb [TRIANGLES]   (default 500000)
"""
import json
import math
import os
import struct
import sys
import zlib
from array import array


def read_glb(path):
    data = open(path, "rb").read()
    magic, version, length = struct.unpack_from("<III", data, 0)
    if magic != 0x46546C67 or version != 2:
        raise SystemExit(path + ": not a glTF 2.0 binary")
    pos, doc, binary = 12, None, b""
    while pos < length:
        size, kind = struct.unpack_from("<II", data, pos)
        body = data[pos + 8:pos + 8 + size]
        if kind == 0x4E4F534A:
            doc = json.loads(body)
        elif kind == 0x004E4942:
            binary = body
        pos += 8 + size
    return doc, bytearray(binary)


def write_glb(path, doc, binary):
    text = json.dumps(doc, separators=(",", ":")).encode()
    text += b" " * (-len(text) % 4)
    binary += b"\0" * (-len(binary) % 4)
    out = struct.pack("<III", 0x46546C67, 2, 12 + 8 + len(text) + 8 + len(binary))
    out += struct.pack("<II", len(text), 0x4E4F534A) + text + struct.pack("<II", len(binary), 0x004E4942) + bytes(binary)
    open(path, "wb").write(out)


def noise_png(side):
    # incompressible noise, so the file carries the full size of the image
    raw = bytearray()
    for _ in range(side):
        raw += b"\0" + os.urandom(side * 4)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", side, side, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(bytes(raw), 1)) + chunk(b"IEND", b""))


def main():
    if len(sys.argv) < 3:
        raise SystemExit(__doc__)
    doc, binary = read_glb(sys.argv[1])
    triangles = int(sys.argv[3]) if len(sys.argv) > 3 else 500000
    # a UV half-sphere of n x n quads: 2 n^2 triangles
    n = max(2, int(math.ceil(math.sqrt(triangles / 2))))
    radius, centre = 0.35, (0.0, 1.45, 0.0)
    pos, nrm, uv = array("f"), array("f"), array("f")
    for i in range(n + 1):
        theta = 0.5 * math.pi * i / n
        for j in range(n + 1):
            phi = 2 * math.pi * j / n
            d = (math.sin(theta) * math.cos(phi), math.cos(theta), math.sin(theta) * math.sin(phi))
            pos.extend((centre[0] + radius * d[0], centre[1] + radius * d[1], centre[2] + radius * d[2]))
            nrm.extend(d)
            uv.extend((j / n, i / n))
    idx = array("I")
    for i in range(n):
        for j in range(n):
            a, b = i * (n + 1) + j, (i + 1) * (n + 1) + j
            # counter-clockwise seen from outside, glTF's front
            idx.extend((a, a + 1, b, a + 1, b + 1, b))
    count = (n + 1) * (n + 1)

    def view(data, target=None):
        binary.extend(b"\0" * (-len(binary) % 4))
        v = {"buffer": 0, "byteOffset": len(binary), "byteLength": len(data)}
        if target:
            v["target"] = target
        binary.extend(data)
        doc["bufferViews"].append(v)
        return len(doc["bufferViews"]) - 1

    def accessor(data, kind, comp, n_el, extra=None):
        a = {"bufferView": view(data.tobytes(), 34963 if comp == 5125 else 34962), "componentType": comp, "count": n_el, "type": kind}
        a.update(extra or {})
        doc["accessors"].append(a)
        return len(doc["accessors"]) - 1

    lo = [min(pos[k::3]) for k in range(3)]
    hi = [max(pos[k::3]) for k in range(3)]
    p = accessor(pos, "VEC3", 5126, count, {"min": lo, "max": hi})
    q = accessor(nrm, "VEC3", 5126, count)
    t = accessor(uv, "VEC2", 5126, count)
    i = accessor(idx, "SCALAR", 5125, len(idx))

    images = []
    for k in range(3):
        png = noise_png(2048)
        doc.setdefault("images", []).append({"bufferView": view(png), "mimeType": "image/png", "name": "noise %d" % k})
        doc.setdefault("textures", []).append({"source": len(doc["images"]) - 1})
        images.append(len(doc["textures"]) - 1)
    doc["materials"].append({
        "name": "Dome",
        "pbrMetallicRoughness": {"baseColorTexture": {"index": images[0]}, "metallicRoughnessTexture": {"index": images[1]}},
        "normalTexture": {"index": images[2]},
    })
    doc["meshes"].append({"name": "Dome", "primitives": [{"attributes": {"POSITION": p, "NORMAL": q, "TEXCOORD_0": t}, "indices": i, "material": len(doc["materials"]) - 1}]})
    doc["nodes"].append({"name": "Dome", "mesh": len(doc["meshes"]) - 1})
    body = next(k for k, node in enumerate(doc["nodes"]) if node.get("name") == "Body")
    doc["nodes"][body].setdefault("children", []).append(len(doc["nodes"]) - 1)
    doc["buffers"][0]["byteLength"] = len(binary) + (-len(binary) % 4)
    write_glb(sys.argv[2], doc, binary)
    tex = sum(doc["bufferViews"][img["bufferView"]]["byteLength"] for img in doc["images"][-3:])
    print("%s: %d triangles added (%d vertices), %.1f MB of textures, %.1f MB in all"
          % (sys.argv[2], len(idx) // 3, count, tex / 1e6, os.path.getsize(sys.argv[2]) / 1e6))


if __name__ == "__main__":
    main()
