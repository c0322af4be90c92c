#!/usr/bin/env python3
"""Draws the game's icon: grandma in purple on the grey street, the golden guide line running up
to her, her bodyguard in his dark suit at her side, on the title's amber tile.

Usage: python3 tools/icon-maker/make_icon.py [repository root]   (default: .)
Writes content/Icon/Granwalk-{16,32,48,64,128,256,512}.png (the window icon and the Linux desktop
entry), src/Granwalk.App/Icon/Granwalk.ico (the Windows executable) and
src/Granwalk.App/Icon/Granwalk.icns (the macOS bundle). Shapes are signed distances in unit
coordinates, so every size is drawn at its own resolution with one-pixel smooth edges; the smallest
sizes leave out details that would only blur. Pure standard library; the output is committed.
"""
import math
import os
import struct
import sys
import zlib

SIZES = (16, 32, 48, 64, 128, 256, 512)

AMBER = (236, 170, 72)
AMBER_DARK = (214, 140, 50)
GROUND = (150, 184, 160)
PAVEMENT = (184, 186, 190)
ROAD = (132, 136, 146)
GOLD = (250, 214, 90)
DRESS = (128, 74, 170)
SKIN = (240, 204, 170)
HAIR = (246, 246, 250)
SUIT = (52, 56, 66)
SHADOW = (30, 32, 40, 0.35)


def rounded_box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def ellipse(x, y, cx, cy, rx, ry):
    # Scaled circle distance: exact enough for the round shapes drawn here.
    k = min(rx, ry)
    return (math.hypot((x - cx) / rx, (y - cy) / ry) - 1.0) * k


def trapezoid(x, y, top, bottom, half_top, half_bottom, centre=0.5):
    """A road seen in perspective: narrow at y=top, wide at y=bottom."""
    t = (y - top) / (bottom - top)
    half = half_top + (half_bottom - half_top) * t
    side = abs(x - centre) - half
    return max(side, top - y, y - bottom)


def layers(size):
    """Paint order: (colour, distance(x, y)); later layers cover earlier ones."""
    tile = lambda x, y: rounded_box(x, y, 0.5, 0.5, 0.47, 0.47, 0.2)
    inner = lambda x, y: rounded_box(x, y, 0.5, 0.5, 0.40, 0.40, 0.14)
    out = [
        (AMBER_DARK, tile),
        (AMBER, lambda x, y: rounded_box(x, y, 0.5, 0.49, 0.46, 0.46, 0.19)),
        (GROUND, inner),
        (PAVEMENT, lambda x, y: max(inner(x, y), trapezoid(x, y, 0.08, 0.92, 0.14, 0.36))),
        (ROAD, lambda x, y: max(inner(x, y), trapezoid(x, y, 0.08, 0.92, 0.10, 0.29))),
    ]
    if size >= 32:
        for i in range(6):
            cy = 0.84 - i * 0.085
            r = 0.028 - i * 0.0025
            out.append((GOLD, lambda x, y, cy=cy, r=r: math.hypot(x - 0.5, y - cy) - r))
    else:
        out.append((GOLD, lambda x, y: max(inner(x, y), abs(x - 0.5) - 0.03, y - 0.88)))
    # Grandma: a bell of a dress, a round face and a white bun; a soft shadow under her.
    out += [
        (SHADOW, lambda x, y: ellipse(x, y, 0.5, 0.565, 0.14, 0.04)),
        (DRESS, lambda x, y: trapezoid(x, y, 0.36, 0.55, 0.05, 0.115) - 0.015),
        (SKIN, lambda x, y: math.hypot(x - 0.5, y - 0.31) - 0.065),
        (HAIR, lambda x, y: max(math.hypot(x - 0.5, y - 0.30) - 0.07, y - 0.29)),
    ]
    if size >= 32:
        out.append((HAIR, lambda x, y: math.hypot(x - 0.5, y - 0.225) - 0.035))
        # The bodyguard at her side, arms out, ready to punch.
        out += [
            (SHADOW, lambda x, y: ellipse(x, y, 0.73, 0.60, 0.08, 0.03)),
            (SUIT, lambda x, y: rounded_box(x, y, 0.73, 0.52, 0.05, 0.08, 0.025)),
            (SUIT, lambda x, y: rounded_box(x, y, 0.655, 0.47, 0.018, 0.06, 0.018)),
            (SUIT, lambda x, y: rounded_box(x, y, 0.805, 0.47, 0.018, 0.06, 0.018)),
            (SKIN, lambda x, y: math.hypot(x - 0.655, y - 0.535) - 0.02),
            (SKIN, lambda x, y: math.hypot(x - 0.805, y - 0.535) - 0.02),
            (SKIN, lambda x, y: math.hypot(x - 0.73, y - 0.38) - 0.045),
            (SUIT, lambda x, y: max(math.hypot(x - 0.73, y - 0.375) - 0.048, y - 0.365)),
        ]
    return out


def render(size):
    paint = layers(size)
    px = 1.0 / size
    rows = []
    for j in range(size):
        row = bytearray()
        y = (j + 0.5) * px
        for i in range(size):
            x = (i + 0.5) * px
            r = g = b = a = 0.0
            for colour, dist in paint:
                cover = min(1.0, max(0.0, 0.5 - dist(x, y) / px)) * (colour[3] if len(colour) > 3 else 1.0)
                if cover <= 0.0:
                    continue
                # premultiplied "over": r, g, b carry the alpha painted so far
                r = colour[0] * cover + r * (1 - cover)
                g = colour[1] * cover + g * (1 - cover)
                b = colour[2] * cover + b * (1 - cover)
                a = cover + a * (1 - cover)
            if a > 0:
                # PNG wants straight alpha
                r, g, b = r / a, g / a, b / a
            row += bytes((round(min(255, r)), round(min(255, g)), round(min(255, b)), round(a * 255)))
        rows.append(bytes(row))
    return rows


def png(size, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + row for row in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(images):
    """Windows icon with PNG-compressed entries (read by Windows Vista and later)."""
    sizes = [s for s in (16, 32, 48, 64, 128, 256) if s in images]
    header = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    entries, blobs = b"", b""
    for s in sizes:
        data = images[s]
        entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        blobs += data
    return header + entries + blobs


def icns(images):
    """macOS icon family with PNG entries."""
    kinds = ((b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512))
    body = b"".join(k + struct.pack(">I", 8 + len(images[s])) + images[s] for k, s in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else "."
    pictures = os.path.join(root, "content", "Icon")
    bundles = os.path.join(root, "src", "Granwalk.App", "Icon")
    os.makedirs(pictures, exist_ok=True)
    os.makedirs(bundles, exist_ok=True)
    images = {}
    for size in SIZES:
        images[size] = png(size, render(size))
        with open(os.path.join(pictures, f"Granwalk-{size}.png"), "wb") as f:
            f.write(images[size])
    with open(os.path.join(bundles, "Granwalk.ico"), "wb") as f:
        f.write(ico(images))
    with open(os.path.join(bundles, "Granwalk.icns"), "wb") as f:
        f.write(icns(images))
    print(f"wrote {len(SIZES)} PNGs to {pictures}, Granwalk.ico and Granwalk.icns to {bundles}")


if __name__ == "__main__":
    main()
