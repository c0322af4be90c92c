#!/usr/bin/env python3
"""Draws the UI pictures: the settings bar's switches (sound and vibration, on and off), the clear star,
the ring that the giant countdown fills, the game over's badges of what struck her and the hand of
the first stage's steering hint.

Usage: python3 tools/sprite-maker/make_sprites.py [content folder]   (default: ./content)
Writes Sprites/UI/SoundOn.png, SoundOff.png, VibrationOn.png, VibrationOff.png, Star.png,
Ring.png (128x128 RGBA; the ring is white, tinted where it is drawn), HitCar.png, HitBus.png,
HitMiniCar.png, HitPasser.png, HitDog.png, HitAlligator.png, HitScenery.png and Hand.png.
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


HIT = (232, 76, 61)
INK = (46, 52, 64)


def box(x0, y0, x1, y1, r=0.0):
    def inside(x, y):
        cx, cy = min(max(x, x0 + r), x1 - r), min(max(y, y0 + r), y1 - r)
        return math.hypot(x - cx, y - cy) <= r if r else (x0 <= x <= x1 and y0 <= y <= y1)
    return inside


def disc(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) <= r


def stroke(ax, ay, bx, by, width):
    return lambda x, y: seg_dist(x, y, ax, ay, bx, by) <= width


def scaled(shape, s, cx=0.5, cy=0.5):
    return lambda x, y: shape(cx + (x - cx) / s, cy + (y - cy) / s)


def car(x, y):
    return box(0.18, 0.45, 0.82, 0.63, 0.05)(x, y) or box(0.32, 0.32, 0.66, 0.5, 0.06)(x, y)


def wheels(x, y):
    return disc(0.34, 0.64, 0.075)(x, y) or disc(0.66, 0.64, 0.075)(x, y)


def bus(x, y):
    return box(0.14, 0.3, 0.86, 0.64, 0.05)(x, y)


def bus_windows(x, y):
    return 0.36 <= y <= 0.45 and any(x0 <= x <= x0 + 0.12 for x0 in (0.2, 0.36, 0.52, 0.68))


def passer(x, y):
    return (disc(0.5, 0.27, 0.085)(x, y) or box(0.39, 0.38, 0.61, 0.6, 0.05)(x, y)
            or box(0.41, 0.56, 0.48, 0.78)(x, y) or box(0.52, 0.56, 0.59, 0.78)(x, y))


def dog(x, y):
    body = ((x - 0.46) / 0.2) ** 2 + ((y - 0.52) / 0.09) ** 2 <= 1
    legs = any(box(lx, 0.52, lx + 0.05, 0.72)(x, y) for lx in (0.3, 0.38, 0.53, 0.6))
    return (body or legs or disc(0.7, 0.42, 0.085)(x, y) or stroke(0.7, 0.42, 0.82, 0.46, 0.04)(x, y)
            or stroke(0.27, 0.5, 0.18, 0.36, 0.025)(x, y) or stroke(0.66, 0.38, 0.63, 0.28, 0.03)(x, y))


def alligator(x, y):
    body = ((x - 0.42) / 0.27) ** 2 + ((y - 0.53) / 0.075) ** 2 <= 1
    legs = any(stroke(lx, 0.55, lx - 0.04, 0.68, 0.028)(x, y) for lx in (0.3, 0.52))
    return body or legs or stroke(0.6, 0.51, 0.86, 0.5, 0.045)(x, y) or stroke(0.18, 0.54, 0.1, 0.6, 0.03)(x, y)


def cone(x, y):
    top, bottom = 0.22, 0.7
    half = 0.04 + (y - top) / (bottom - top) * 0.15
    return (top <= y <= bottom and abs(x - 0.5) <= half) or box(0.27, 0.69, 0.73, 0.77, 0.02)(x, y)


def cone_band(x, y):
    return cone(x, y) and 0.44 <= y <= 0.52


def hand(grow):
    def inside(x, y):
        finger = stroke(0.46, 0.2, 0.46, 0.56, 0.065 + grow)(x, y)
        palm = box(0.38 - grow, 0.48 - grow, 0.7 + grow, 0.8 + grow, 0.1)(x, y)
        thumb = stroke(0.4, 0.62, 0.27, 0.5, 0.055 + grow)(x, y)
        return finger or palm or thumb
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
        "HitCar": badge(HIT) + [(WHITE, car), (INK, wheels)],
        "HitMiniCar": badge(HIT) + [(WHITE, scaled(car, 0.75)), (INK, scaled(wheels, 0.75))],
        "HitBus": badge(HIT) + [(WHITE, bus), (HIT, bus_windows), (INK, wheels)],
        "HitPasser": badge(HIT) + [(WHITE, passer)],
        "HitDog": badge(HIT) + [(WHITE, dog)],
        "HitAlligator": badge(HIT) + [(WHITE, alligator)],
        "HitScenery": badge(HIT) + [(WHITE, cone), (HIT, cone_band)],
        "Hand": [(INK, hand(0.035)), (WHITE, hand(0.0))],
    }
    for name, layers in icons.items():
        path = os.path.join(folder, name + ".png")
        write_png(path, render(layers))
        print(path)


if __name__ == "__main__":
    main()
