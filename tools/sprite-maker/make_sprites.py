#!/usr/bin/env python3
"""Draws the UI pictures: the settings bar's switches (sound and vibration, on and off), the clear star
and the ring that the giant countdown fills.

Usage: python3 tools/sprite-maker/make_sprites.py [content folder]   (default: ./content)
Writes Sprites/UI/SoundOn.png, SoundOff.png, VibrationOn.png, VibrationOff.png, Star.png and
Ring.png (128x128 RGBA; the ring is white, tinted where it is drawn).
Shapes are drawn with 4x4 supersampling for smooth edges. Pure standard library; the output is
committed.
"""
import math
import os
import struct
import sys
import zlib

SIZE = 128
SS = 4  # supersamples per axis

ON = (76, 187, 106)
OFF = (150, 156, 166)
WHITE = (255, 255, 255)
SLASH = (232, 76, 61)


def write_png(path, pixels):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def seg_dist(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def render(layers):
    """layers: list of (colour, inside(x, y) -> bool) painted in order, in unit coordinates 0..1."""
    pixels = []
    for j in range(SIZE):
        row = []
        for i in range(SIZE):
            r = g = b = a = 0.0
            for sj in range(SS):
                for si in range(SS):
                    x = (i + (si + 0.5) / SS) / SIZE
                    y = (j + (sj + 0.5) / SS) / SIZE
                    colour, alpha = None, 0.0
                    for c, inside in layers:
                        if inside(x, y):
                            colour, alpha = c, 1.0
                    if colour:
                        r += colour[0]
                        g += colour[1]
                        b += colour[2]
                        a += alpha
            n = SS * SS
            if a:
                row.append((int(r / a), int(g / a), int(b / a), int(255 * a / n)))
            else:
                row.append((0, 0, 0, 0))
        pixels.append(row)
    return pixels


def badge(colour):
    shade = tuple(int(c * 0.78) for c in colour)
    return [
        (shade, lambda x, y: math.hypot(x - 0.5, y - 0.52) < 0.48),
        (colour, lambda x, y: math.hypot(x - 0.5, y - 0.49) < 0.45),
    ]


def speaker():
    def body(x, y):
        box = 0.24 <= x <= 0.36 and 0.41 <= y <= 0.59
        # The cone widens from the box towards the right.
        cone = 0.34 <= x <= 0.52 and abs(y - 0.5) <= 0.09 + (x - 0.34) * 0.9
        return box or cone
    return body


def waves(x, y):
    d = math.hypot(x - 0.5, y - 0.5)
    ang = abs(math.atan2(y - 0.5, x - 0.5))
    return x > 0.56 and ang < 0.85 and (0.13 <= d - 0.03 <= 0.18 or 0.24 <= d - 0.03 <= 0.29)


def slash(x, y):
    return seg_dist(x, y, 0.24, 0.24, 0.76, 0.76) < 0.045


def phone(x, y):
    outer = 0.37 <= x <= 0.63 and 0.24 <= y <= 0.76
    screen = 0.41 <= x <= 0.59 and 0.30 <= y <= 0.66
    button = math.hypot(x - 0.5, y - 0.71) < 0.025
    return outer and not screen and not button


def buzz(x, y):
    left = any(seg_dist(x, y, cx, 0.38, cx, 0.62) < 0.022 for cx in (0.30, 0.23))
    right = any(seg_dist(x, y, cx, 0.38, cx, 0.62) < 0.022 for cx in (0.70, 0.77))
    return left or right


def star_shape(radius, cx=0.5, cy=0.53):
    points = []
    for k in range(10):
        r = radius if k % 2 == 0 else radius * 0.45
        a = -math.pi / 2 + k * math.pi / 5
        points.append((cx + r * math.cos(a), cy + r * math.sin(a)))

    def inside(x, y):
        # Even-odd test against the ten-point outline.
        hit = False
        for (ax, ay), (bx, by) in zip(points, points[1:] + points[:1]):
            if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
                hit = not hit
        return hit
    return inside


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else "content"
    folder = os.path.join(root, "Sprites", "UI")
    os.makedirs(folder, exist_ok=True)
    icons = {
        "SoundOn": badge(ON) + [(WHITE, speaker()), (WHITE, waves)],
        "SoundOff": badge(OFF) + [(WHITE, speaker()), (SLASH, slash)],
        "VibrationOn": badge(ON) + [(WHITE, phone), (WHITE, buzz)],
        "VibrationOff": badge(OFF) + [(WHITE, phone), (SLASH, slash)],
        "Ring": [(WHITE, lambda x, y: 0.36 <= math.hypot(x - 0.5, y - 0.5) < 0.49)],
        "Star": [((214, 137, 16), star_shape(0.48, cy=0.55)), ((255, 205, 60), star_shape(0.44)), ((255, 232, 140), star_shape(0.2, 0.44, 0.42))],
    }
    for name, layers in icons.items():
        path = os.path.join(folder, name + ".png")
        write_png(path, render(layers))
        print(path)


if __name__ == "__main__":
    main()
