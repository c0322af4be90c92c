#!/usr/bin/env python3
"""Builds the stage templates content/Prefabs/Stage/STAGE<n>.json from the descriptions in stages/.

Usage: python3 tools/stage-builder/build_stages.py [content folder]   (default: ./content)

A description is a text file, one statement per line (a line starting with '#' is a comment). Coordinates are on the
ground plane as x,z (x right, z forward); the route runs mostly towards +z.

  title TEXT                     what the stage teaches (kept in the template's name of its map)
  challenge                      the stage is a challenge stage
  route x,z x,z ...              route points in walking order (at least three: the end trigger
                                 stands before the last one)
  end x,z                        the end trigger (default: 3 units before the last route point)
  spawn KIND at x,z from x,z [to x,z | lead S] [width W]
                                 a spawner: the grandmother entering its volume at `at` releases
                                 obstacle KIND (an ObstacleState name) at `from`, turned to `to`;
                                 without `to` it is aimed at where she will be when it gets there,
                                 `lead S` aims S seconds of her walk ahead of that
  giant x,z                      a giant pick-up for the bodyguard (off the route)
  speed x,z                      a giant pick-up any body collects (may lie on the route)
  coinbox x,z
  building x,z w,d,h [#color]    scenery; tree / lamp / bench / hydrant x,z; crossing x,z [angle]
  street SEED                    lines the route with buildings, trees and lamp posts, leaving
                                 every obstacle's path clear

Every direct child of a stage root is a route point, so everything else hangs under the first route
point in a group that cancels its offset ("Point0/Map"); inside the map, positions are world positions.
The tool refuses scenery on the route, spawners whose path runs through scenery, unknown kinds, and
obstacles that show on screen less than MIN_WARNING seconds before they could reach her (seen through
the grandmother camera of content/Scenes/Game.json, on a portrait screen).
"""
import json
import math
import os
import random
import sys

KINDS = ["Car", "Bus", "Woman", "Man", "Dog", "Alligator", "GiantAlligator", "GiantMan", "GiantWoman", "MiniCar", "GiantDog"]
# Fallback speeds (units per second) when the obstacle template cannot be read; values below 1 become 5.
DEFAULT_SPEED = {"Car": 9, "Bus": 7, "MiniCar": 11, "Man": 4, "Woman": 4, "GiantMan": 3.5, "GiantWoman": 3.5,
                 "Dog": 7, "GiantDog": 6, "Alligator": 3, "GiantAlligator": 2.5}
# Seconds an obstacle spends before it travels (the dog's two hops).
START_DELAY = {"Dog": 2.0, "GiantDog": 2.0}
GRANDMOTHER_SPEED = 2.0
ROAD_HALF_WIDTH = 3.0
SCENERY_CLEARANCE = 4.5  # from the route's centre line to the nearest face of a scenery body
MIN_WARNING = 1.5  # seconds an obstacle is on screen before it could first touch her
HER_RADIUS = 0.4
SCREEN_ASPECT = 1080 / 1920

GRASS = "#7CC66A"
ROAD = "#5B5F6B"
KERB = "#C9CBD1"
STRIPE = "#F4F1E6"
BUILDING_COLOURS = ["#F2B880", "#E98A7E", "#9CC5E8", "#F6D57A", "#B8A4E3", "#8FD3B6", "#F0A6C7", "#E7E2D6"]


class StageError(Exception):
    pass


def vec2(text):
    parts = text.split(",")
    if len(parts) != 2:
        raise StageError(f"expected x,z but found '{text}'")
    return float(parts[0]), float(parts[1])


def r3(v):
    return [round(c, 3) + 0.0 for c in v]


def obj(name, position=None, components=None, children=None, tag=None, rotation=None, scale=None):
    o = {"name": name}
    if tag:
        o["tag"] = tag
    if position is not None:
        o["position"] = r3(position)
    if rotation is not None:
        o["rotation"] = r3(rotation)
    if scale is not None:
        o["scale"] = r3(scale)
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def mesh(shape, colour, shadow=False, radius=0.5):
    fields = {"Mesh": shape, "Color": colour}
    if shadow:
        fields["BlobShadow"] = True
        fields["ShadowRadius"] = round(radius, 2)
    return {"type": "MeshRenderer", "fields": fields}


def box_collider(size, center=(0, 0, 0), trigger=False):
    fields = {"Size": r3(size)}
    if any(center):
        fields["Center"] = r3(center)
    if trigger:
        fields["IsTrigger"] = True
    return {"type": "BoxCollider", "fields": fields}


def seg_dist(p, a, b):
    ax, az = a
    bx, bz = b
    px, pz = p
    dx, dz = bx - ax, bz - az
    length2 = dx * dx + dz * dz
    t = 0.0 if length2 == 0 else max(0.0, min(1.0, ((px - ax) * dx + (pz - az) * dz) / length2))
    cx, cz = ax + t * dx, az + t * dz
    return math.hypot(px - cx, pz - cz)


def rect_dist_to_segment(center, half, a, b):
    """Distance from segment a-b to an axis-aligned rectangle (0 when they cross)."""
    cx, cz = center
    hx, hz = half
    # Sample the segment finely: stages are small and this runs once per build.
    steps = max(2, int(math.hypot(b[0] - a[0], b[1] - a[1]) * 4))
    best = float("inf")
    for i in range(steps + 1):
        t = i / steps
        px, pz = a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t
        dx = max(abs(px - cx) - hx, 0.0)
        dz = max(abs(pz - cz) - hz, 0.0)
        best = min(best, math.hypot(dx, dz))
    return best


class Stage:
    def __init__(self, index, path, kinds, camera):
        self.index = index
        self.camera = camera
        self.path = path
        self.speeds, self.pivots, self.reach = kinds
        self.title = ""
        self.challenge = False
        self.route = []
        self.end = None
        self.spawns = []
        self.giants = []
        self.speedups = []
        self.coinboxes = []
        self.scenery = []  # (kind, center, half extents, height, colour, angle)
        self.crossings = []
        self.street_seed = None

    # --- parsing -----------------------------------------------------------------------------
    def parse(self):
        with open(self.path, encoding="utf-8") as f:
            for number, raw in enumerate(f, 1):
                line = raw.strip()
                if not line or line.startswith("#"):
                    continue
                try:
                    self.statement(line)
                except (StageError, ValueError, IndexError) as e:
                    raise StageError(f"{self.path}:{number}: {e}") from None
        if len(self.route) < 3:
            raise StageError(f"{self.path}: a route needs at least three points")
        if self.end is None:
            (ax, az), (bx, bz) = self.route[-2], self.route[-1]
            length = math.hypot(bx - ax, bz - az)
            t = max(0.0, (length - 3.0) / length)
            self.end = (ax + (bx - ax) * t, az + (bz - az) * t)

    def statement(self, line):
        word, _, rest = line.partition(" ")
        args = rest.split()
        if word == "title":
            self.title = rest.strip()
        elif word == "challenge":
            self.challenge = True
        elif word == "route":
            self.route = [vec2(a) for a in args]
        elif word == "end":
            self.end = vec2(args[0])
        elif word == "spawn":
            self.spawns.append(self.parse_spawn(args))
        elif word == "giant":
            self.giants.append(vec2(args[0]))
        elif word == "speed":
            self.speedups.append(vec2(args[0]))
        elif word == "coinbox":
            self.coinboxes.append(vec2(args[0]))
        elif word == "building":
            x, z = vec2(args[0])
            w, d, h = (float(v) for v in args[1].split(","))
            colour = args[2] if len(args) > 2 else BUILDING_COLOURS[len(self.scenery) % len(BUILDING_COLOURS)]
            self.scenery.append(("building", (x, z), (w / 2, d / 2), h, colour, 0.0))
        elif word in ("tree", "lamp", "bench", "hydrant"):
            self.add_prop(word, vec2(args[0]), float(args[1]) if len(args) > 1 else 0.0)
        elif word == "crossing":
            self.crossings.append((vec2(args[0]), float(args[1]) if len(args) > 1 else 0.0))
        elif word == "street":
            self.street_seed = int(args[0])
        else:
            raise StageError(f"unknown statement '{word}'")

    def parse_spawn(self, args):
        kind = args[0]
        if kind not in KINDS:
            raise StageError(f"unknown obstacle kind '{kind}' (one of {', '.join(KINDS)})")
        spawn = {"kind": kind, "at": None, "from": None, "to": None, "lead": 0.0, "width": 8.0}
        i = 1
        while i < len(args):
            key = args[i]
            if key in ("at", "from", "to"):
                spawn[key] = vec2(args[i + 1])
            elif key in ("lead", "width"):
                spawn[key] = float(args[i + 1])
            else:
                raise StageError(f"unknown spawn word '{key}'")
            i += 2
        if spawn["at"] is None or spawn["from"] is None:
            raise StageError("a spawn needs 'at' and 'from'")
        return spawn

    def add_prop(self, kind, at, angle=0.0):
        half = {"tree": (0.6, 0.6), "lamp": (0.2, 0.2), "bench": (1.0, 0.35), "hydrant": (0.25, 0.25)}[kind]
        if angle % 180 == 90:
            half = (half[1], half[0])
        height = {"tree": 4.2, "lamp": 4.5, "bench": 0.9, "hydrant": 0.8}[kind]
        self.scenery.append((kind, at, half, height, "", angle))

    # --- route geometry ----------------------------------------------------------------------
    def route_segments(self):
        return list(zip(self.route, self.route[1:]))

    def route_distance(self, p):
        return min(seg_dist(p, a, b) for a, b in self.route_segments())

    def walk_position(self, start_point, seconds):
        """Where the grandmother stands `seconds` after she was at start_point (projected on the route)."""
        # Arc length of the projection of start_point onto the route.
        best, arc, s0 = float("inf"), 0.0, 0.0
        for a, b in self.route_segments():
            length = math.hypot(b[0] - a[0], b[1] - a[1])
            dx, dz = b[0] - a[0], b[1] - a[1]
            t = max(0.0, min(1.0, ((start_point[0] - a[0]) * dx + (start_point[1] - a[1]) * dz) / (length * length)))
            d = math.hypot(a[0] + dx * t - start_point[0], a[1] + dz * t - start_point[1])
            if d < best:
                best, s0 = d, arc + t * length
            arc += length
        s = s0 + GRANDMOTHER_SPEED * seconds
        for a, b in self.route_segments():
            length = math.hypot(b[0] - a[0], b[1] - a[1])
            if s <= length:
                t = s / length
                return a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t
            s -= length
        return self.route[-1]

    def aim(self, spawn):
        """Solves for the point of the route where obstacle and grandmother arrive together."""
        speed = self.speeds[spawn["kind"]]
        delay = START_DELAY.get(spawn["kind"], 0.0)
        t = 0.0
        for _ in range(60):
            target = self.walk_position(spawn["at"], t + spawn["lead"])
            travel = math.hypot(target[0] - spawn["from"][0], target[1] - spawn["from"][1]) / speed + delay
            t = 0.5 * (t + travel)
        return self.walk_position(spawn["at"], t + spawn["lead"])

    # --- street dressing ---------------------------------------------------------------------
    def obstacle_paths(self):
        paths = []
        for s in self.spawns:
            a, b = s["from"], s["to"]
            # The obstacle keeps going past its target: reserve its whole crossing of the street.
            dx, dz = b[0] - a[0], b[1] - a[1]
            length = math.hypot(dx, dz) or 1.0
            paths.append((a, (b[0] + dx / length * 14, b[1] + dz / length * 14)))
        return paths

    def clear_of_paths(self, center, half, margin=2.0):
        return all(rect_dist_to_segment(center, half, a, b) > margin for a, b in self.obstacle_paths())

    def dress_street(self):
        rng = random.Random(self.street_seed)
        for a, b in self.route_segments():
            length = math.hypot(b[0] - a[0], b[1] - a[1])
            ux, uz = (b[0] - a[0]) / length, (b[1] - a[1]) / length
            nx, nz = uz, -ux  # right-hand normal
            along = 2.0
            while along < length - 2.0:
                for side in (-1, 1):
                    pick = rng.random()
                    px, pz = a[0] + ux * along, a[1] + uz * along
                    # A back row of taller buildings frames the street beyond the obstacles' starts.
                    w, d, h = rng.uniform(5, 7), rng.uniform(5, 7), rng.uniform(7, 13)
                    self.try_building(px, pz, nx, nz, ux, uz, side, 16.0, (w, d, h), rng.choice(BUILDING_COLOURS))
                    if pick < 0.45:
                        w, d, h = rng.uniform(4, 6), rng.uniform(4, 6), rng.uniform(4, 9)
                        self.try_building(px, pz, nx, nz, ux, uz, side, 8.5, (w, d, h), rng.choice(BUILDING_COLOURS))
                    elif pick < 0.8:
                        center = (px + nx * side * 7.0, pz + nz * side * 7.0)
                        if self.placeable(center, (0.6, 0.6)):
                            self.add_prop("tree", center)
                    else:
                        center = (px + nx * side * 5.2, pz + nz * side * 5.2)
                        if self.placeable(center, (0.2, 0.2)):
                            self.add_prop("lamp", center)
                along += rng.uniform(3.5, 5.5)

    def try_building(self, px, pz, nx, nz, ux, uz, side, offset, size, colour):
        w, d, h = size
        off = offset + d / 2
        center = (px + nx * side * off, pz + nz * side * off)
        half = (abs(nx) * d / 2 + abs(ux) * w / 2, abs(nz) * d / 2 + abs(uz) * w / 2)
        if self.placeable(center, half):
            self.scenery.append(("building", center, half, h, colour, 0.0))

    def placeable(self, center, half):
        if not self.clear_of_paths(center, half):
            return False
        for _, c, h, _, _, _ in self.scenery:
            if abs(c[0] - center[0]) < h[0] + half[0] + 0.5 and abs(c[1] - center[1]) < h[1] + half[1] + 0.5:
                return False
        return all(rect_dist_to_segment(center, half, a, b) >= SCENERY_CLEARANCE for a, b in self.route_segments())

    # --- what the player sees ---------------------------------------------------------------
    def warning(self, spawn):
        """Seconds from the obstacle first showing on screen to the earliest it could touch her.

        She walks on from the moment she enters the spawner; the obstacle goes from its start
        towards its target after its start delay. The earliest touch assumes it and she close in
        on each other at full speed from where it was first seen.
        """
        speed = self.speeds[spawn["kind"]]
        delay = START_DELAY.get(spawn["kind"], 0.0)
        (fx, fz), (tx, tz) = spawn["from"], spawn["to"]
        length = math.hypot(tx - fx, tz - fz) or 1.0
        ux, uz = (tx - fx) / length, (tz - fz) / length
        entry = self.walk_position(spawn["at"], -0.6 / GRANDMOTHER_SPEED)
        step = 1 / 50
        for k in range(int(30 / step)):
            t = k * step
            her = self.walk_position(entry, t)
            travel = max(0.0, t - delay) * speed
            p = (fx + ux * travel, fz + uz * travel)
            if self.camera.shows(p, her):
                gap = math.hypot(p[0] - her[0], p[1] - her[1]) - self.reach[spawn["kind"]] - HER_RADIUS
                return max(0.0, gap) / (speed + GRANDMOTHER_SPEED)
        return 0.0

    # --- checks ------------------------------------------------------------------------------
    def validate(self):
        for kind, c, half, _, _, _ in self.scenery:
            for a, b in self.route_segments():
                if rect_dist_to_segment(c, half, a, b) < SCENERY_CLEARANCE:
                    raise StageError(f"{self.path}: {kind} at {c} stands on the route")
        for s in self.spawns:
            if self.route_distance(s["at"]) > s["width"] / 2:
                raise StageError(f"{self.path}: spawner for {s['kind']} at {s['at']} is off the route")
            if self.route_distance(s["from"]) < ROAD_HALF_WIDTH + 2 and s["kind"] not in ("Alligator", "GiantAlligator"):
                raise StageError(f"{self.path}: {s['kind']} starts on the route at {s['from']}")
        for kind, c, half, _, _, _ in self.scenery:
            if not self.clear_of_paths(c, half, 0.5):
                raise StageError(f"{self.path}: {kind} at {c} blocks an obstacle's path")
        for g in self.giants:
            if self.route_distance(g) < 2.5:
                raise StageError(f"{self.path}: giant pick-up at {g} lies on the route")
        late = [f"{s['kind']} from {s['from']} shows {seen:.2f} s" for s in self.spawns
                if (seen := self.warning(s)) < MIN_WARNING]
        if late:
            raise StageError(f"{self.path}: obstacles must show at least {MIN_WARNING} s before they could reach her: " + "; ".join(late))

    # --- output ------------------------------------------------------------------------------
    def build(self):
        for s in self.spawns:
            if s["to"] is None:
                s["to"] = self.aim(s)
        if self.street_seed is not None:
            self.dress_street()
        self.validate()

        p0 = self.route[0]
        map_children = [self.ground(), self.roads()]
        if self.crossings:
            map_children.append(obj("Crossings", children=[self.crossing(i, c, a) for i, (c, a) in enumerate(self.crossings)]))
        map_children.append(obj("Scenery", children=[self.scenery_object(i, item) for i, item in enumerate(self.scenery)]))
        spawners = [self.spawner(i, s) for i, s in enumerate(self.spawns)]
        map_children.append(obj("Spawners", children=spawners))
        items = [self.pickup("Giant", i, p, "ItemSizeUp") for i, p in enumerate(self.giants)]
        items += [self.pickup("Speed", i, p, "ItemSpeedUp") for i, p in enumerate(self.speedups)]
        items += [self.coinbox(i, p) for i, p in enumerate(self.coinboxes)]
        if items:
            map_children.append(obj("Items", children=items))
        map_children.append(self.end_trigger())

        points = []
        for i, (x, z) in enumerate(self.route):
            points.append(obj(f"Point{i}", position=(x, 0, z)))
        points[0]["children"] = [obj("Map", position=(-p0[0], 0, -p0[1]), children=map_children)]

        # Every stage root carries the review prompt: stages are copied fresh for each load, so its
        # start check ("is this stage 3?") runs every time a stage begins.
        root = {"name": f"STAGE{self.index}", "components": [{"type": "CustomReviewManager"}]}
        if self.challenge:
            root["components"].append({"type": "Challenge"})
        root["children"] = points
        return root

    def bounds(self):
        xs = [p[0] for p in self.route] + [s["from"][0] for s in self.spawns] + [c[0] for _, c, _, _, _, _ in self.scenery]
        zs = [p[1] for p in self.route] + [s["from"][1] for s in self.spawns] + [c[1] for _, c, _, _, _, _ in self.scenery]
        return min(xs) - 30, max(xs) + 30, min(zs) - 30, max(zs) + 30

    def ground(self):
        x0, x1, z0, z1 = self.bounds()
        size = (x1 - x0, 1.0, z1 - z0)
        return obj("Ground", position=((x0 + x1) / 2, -0.5, (z0 + z1) / 2), scale=size,
                   components=[mesh("Cube", GRASS), box_collider((1, 1, 1))])

    def roads(self):
        pieces = []
        segments = self.route_segments()
        for i, (a, b) in enumerate(segments):
            length = math.hypot(b[0] - a[0], b[1] - a[1])
            ux, uz = (b[0] - a[0]) / length, (b[1] - a[1]) / length
            # The first and last pieces run on past the route, so the camera never sees the road end.
            if i == 0:
                a = (a[0] - ux * 14, a[1] - uz * 14)
            if i == len(segments) - 1:
                b = (b[0] + ux * 14, b[1] + uz * 14)
            length = math.hypot(b[0] - a[0], b[1] - a[1])
            angle = math.degrees(math.atan2(b[0] - a[0], b[1] - a[1]))
            mid = ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2)
            pieces.append(obj(f"Road{i}", position=(mid[0], 0.005, mid[1]), rotation=(0, angle, 0),
                              scale=(ROAD_HALF_WIDTH * 2 + 1.2, 0.01, length + ROAD_HALF_WIDTH * 2),
                              components=[mesh("Cube", KERB)],
                              children=[obj("Asphalt", position=(0, 0.4, 0), scale=(ROAD_HALF_WIDTH * 2 / (ROAD_HALF_WIDTH * 2 + 1.2), 1, 1),
                                            components=[mesh("Cube", ROAD)])]))
            dashes = int(length // 4)
            for k in range(dashes):
                t = (k + 0.5) / dashes
                pieces.append(obj(f"Dash{i}_{k}", position=(a[0] + (b[0] - a[0]) * t, 0.02, a[1] + (b[1] - a[1]) * t),
                                  rotation=(0, angle, 0), scale=(0.18, 0.01, 1.6), components=[mesh("Cube", STRIPE)]))
        for i, (x, z) in enumerate(self.route[1:-1], 1):
            pieces.append(obj(f"Corner{i}", position=(x, 0.006, z), scale=(ROAD_HALF_WIDTH * 2, 0.01, ROAD_HALF_WIDTH * 2),
                              components=[mesh("Cylinder", ROAD)]))
        return obj("Road", children=pieces)

    def crossing(self, i, center, angle):
        stripes = [obj(f"Stripe{k}", position=(k * 1.1 - 2.75, 0, 0), scale=(0.6, 1, 1), components=[mesh("Cube", STRIPE)]) for k in range(6)]
        return obj(f"Crossing{i}", position=(center[0], 0.03, center[1]), rotation=(0, angle, 0), scale=(1, 0.01, 2.4), children=stripes)

    def scenery_object(self, i, item):
        kind, (x, z), (hx, hz), h, colour, angle = item
        if kind == "building":
            windows = []
            rows = max(1, int((h - 1.5) // 1.6))
            for r in range(rows):
                for side, (px, pz, sx, sz) in enumerate(((0, -hz - 0.02, 2 * hx * 0.7, 0.05), (0, hz + 0.02, 2 * hx * 0.7, 0.05),
                                                           (-hx - 0.02, 0, 0.05, 2 * hz * 0.7), (hx + 0.02, 0, 0.05, 2 * hz * 0.7))):
                    windows.append(obj(f"Windows{r}_{side}", position=(px, 1.6 + r * 1.6, pz), scale=(sx, 0.55, sz),
                                       components=[mesh("Cube", "#FFF6C8" if (r + side + i) % 3 == 0 else "#5C7FA8")]))
            roof = obj("Roof", position=(0, h + 0.15, 0), scale=(2 * hx + 0.3, 0.3, 2 * hz + 0.3), components=[mesh("Cube", "#6E6A73")])
            body = obj("Body", position=(0, h / 2, 0), scale=(2 * hx, h, 2 * hz), components=[mesh("Cube", colour, True, max(hx, hz) * 1.1)])
            return obj(f"Building{i}", tag="BACKGROUND", position=(x, 0, z),
                       components=[box_collider((2 * hx, h, 2 * hz), (0, h / 2, 0))],
                       children=[body, roof] + windows)
        if kind == "tree":
            return obj(f"Tree{i}", tag="BACKGROUND", position=(x, 0, z),
                       components=[box_collider((0.8, 4.0, 0.8), (0, 2.0, 0))],
                       children=[obj("Trunk", position=(0, 1.0, 0), scale=(0.45, 2.0, 0.45), components=[mesh("Cylinder", "#8A5A3B", True, 0.9)]),
                                 obj("Crown", position=(0, 2.8, 0), scale=(2.2, 2.2, 2.2), components=[mesh("Sphere", "#3FA34D")]),
                                 obj("CrownTop", position=(0.3, 3.6, 0.2), scale=(1.4, 1.4, 1.4), components=[mesh("Sphere", "#58BE5F")])])
        if kind == "lamp":
            return obj(f"Lamp{i}", tag="BACKGROUND", position=(x, 0, z),
                       components=[box_collider((0.4, 4.5, 0.4), (0, 2.25, 0))],
                       children=[obj("Pole", position=(0, 2.2, 0), scale=(0.18, 4.4, 0.18), components=[mesh("Cylinder", "#3D4250", True, 0.3)]),
                                 obj("Lantern", position=(0, 4.5, 0), scale=(0.55, 0.55, 0.55), components=[mesh("Sphere", "#FFF2B0")])])
        if kind == "bench":
            return obj(f"Bench{i}", tag="BACKGROUND", position=(x, 0, z), rotation=(0, angle, 0),
                       components=[box_collider((2.0, 0.9, 0.7), (0, 0.45, 0))],
                       children=[obj("Seat", position=(0, 0.45, 0), scale=(2.0, 0.12, 0.6), components=[mesh("Cube", "#B5793F", True, 1.0)]),
                                 obj("Back", position=(0, 0.8, 0.27), scale=(2.0, 0.5, 0.08), components=[mesh("Cube", "#B5793F")]),
                                 obj("LegL", position=(-0.8, 0.2, 0), scale=(0.1, 0.4, 0.5), components=[mesh("Cube", "#333842")]),
                                 obj("LegR", position=(0.8, 0.2, 0), scale=(0.1, 0.4, 0.5), components=[mesh("Cube", "#333842")])])
        return obj(f"Hydrant{i}", tag="BACKGROUND", position=(x, 0, z),
                   components=[box_collider((0.5, 0.8, 0.5), (0, 0.4, 0))],
                   children=[obj("Body", position=(0, 0.35, 0), scale=(0.4, 0.7, 0.4), components=[mesh("Cylinder", "#E23B3B", True, 0.35)]),
                             obj("Cap", position=(0, 0.75, 0), scale=(0.45, 0.2, 0.45), components=[mesh("Sphere", "#E23B3B")])])

    def spawner(self, i, s):
        ax, az = s["at"]
        # Turn the volume across the route segment it lies on.
        seg = min(self.route_segments(), key=lambda ab: seg_dist(s["at"], ab[0], ab[1]))
        angle = math.degrees(math.atan2(seg[1][0] - seg[0][0], seg[1][1] - seg[0][1]))
        rad = math.radians(angle)
        name = f"Spawner{i}_{s['kind']}"
        base = f"Point0/Map/Spawners/{name}"

        # Obstacles are placed by their pivot: lift the points so they stand on the ground.
        lift = self.pivots[s["kind"]]

        def local(p):
            # Children of the rotated volume: undo its turn (rotation about Y by `angle`).
            dx, dz = p[0] - ax, p[1] - az
            c, sn = math.cos(rad), math.sin(rad)
            return (dx * c - dz * sn, lift, dx * sn + dz * c)

        fields = {"state": s["kind"], "_targetPos": base + "/Target", "_startPos": base + "/Start"}
        return obj(name, position=(ax, 0, az), rotation=(0, angle, 0),
                   components=[box_collider((s["width"], 3, 1.2), (0, 1.5, 0), trigger=True), {"type": "ActiveObstacle", "fields": fields}],
                   children=[obj("Start", position=local(s["from"])), obj("Target", position=local(s["to"]))])

    def pickup(self, label, i, p, component):
        star = [obj(f"Glow", scale=(1.3, 1.3, 1.3), components=[mesh("Sphere", "#FFE45C80")]),
                obj("Core", scale=(0.8, 0.8, 0.8), rotation=(45, 0, 45), components=[mesh("Cube", "#FF9F1C")])]
        return obj(f"{label}Item{i}", position=(p[0], 1.0, p[1]),
                   components=[{"type": "SphereCollider", "fields": {"Radius": 1.2, "IsTrigger": True}}, {"type": component}],
                   children=star)

    def coinbox(self, i, p):
        animator = {"type": "Animator", "fields": {
            "DefaultState": "Idle",
            "States": [{"Name": "Idle", "Kind": "None", "Duration": 0},
                       {"Name": "BoxHit", "Kind": "Bounce", "Duration": 0.4, "Height": 0.8, "Next": "Idle"}],
            "Transitions": [{"Trigger": "BoxHit", "To": "BoxHit"}]}}
        return obj(f"CoinBox{i}", position=(p[0], 0, p[1]),
                   components=[box_collider((1.4, 1.4, 1.4), (0, 0.7, 0)), {"type": "CoinBox"}, animator],
                   children=[obj("Box", position=(0, 0.7, 0), scale=(1.4, 1.4, 1.4), components=[mesh("Cube", "#F5B82E", True, 0.9)]),
                             obj("Mark", position=(0, 0.7, -0.71), scale=(0.35, 0.8, 0.02), components=[mesh("Cube", "#FFFFFF")])])

    def end_trigger(self):
        x, z = self.end
        seg = min(self.route_segments(), key=lambda ab: seg_dist(self.end, ab[0], ab[1]))
        angle = math.degrees(math.atan2(seg[1][0] - seg[0][0], seg[1][1] - seg[0][1]))
        posts = [obj(f"Post{side}", position=(side * 3.4, 1.4, 0), scale=(0.25, 2.8, 0.25), components=[mesh("Cylinder", "#FFFFFF", True, 0.3)])
                 for side in (-1, 1)]
        banner = obj("Banner", position=(0, 2.7, 0), scale=(7.0, 0.7, 0.1), components=[mesh("Cube", "#FF5A6E")])
        flags = [obj(f"Check{k}", position=(k * 0.9 - 2.7, 0.02, 0), scale=(0.45, 0.01, 1.2), components=[mesh("Cube", "#FFFFFF")]) for k in range(7)]
        # Streamers rise from the posts all the time: the finish reads from afar and celebrates her arrival.
        confetti = [obj(f"Confetti{side}", position=(side * 3.4, 2.9, 0), rotation=(-90, 0, 0),
                        components=[{"type": "ParticleSystem", "fields": {
                            "Loop": True, "PlayOnAwake": True, "EmissionRate": 14, "Lifetime": 1.4, "StartSpeed": 4.5,
                            "StartSize": 0.22, "EndSize": 0.12, "StartColor": colour, "EndColor": colour[:7] + "00",
                            "Shape": "Cone", "ShapeAngle": 30, "Gravity": [0, -4, 0], "RenderMode": "Mesh",
                            "ParticleMesh": "Cube", "SpinSpeed": 360, "MaxParticles": 32, "RandomSeed": 7 + side}}])
                    for side, colour in ((-1, "#FF5A8C"), (1, "#FFD23F"))]
        return obj("End", tag="END", position=(x, 0, z), rotation=(0, angle, 0),
                   components=[box_collider((ROAD_HALF_WIDTH * 2 + 2, 3, 1.5), (0, 1.5, 0), trigger=True)],
                   children=posts + [banner] + flags + confetti)


def compact_json(value, indent=0):
    """JSON with short number lists on one line, so templates stay readable in a diff."""
    pad = "  " * indent
    if isinstance(value, dict):
        if not value:
            return "{}"
        items = [f'{pad}  {json.dumps(k, ensure_ascii=False)}: {compact_json(v, indent + 1)}' for k, v in value.items()]
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(value, list):
        if all(isinstance(v, (int, float)) for v in value):
            return "[" + ", ".join(fmt_number(v) for v in value) + "]"
        if not value:
            return "[]"
        return "[\n" + ",\n".join(pad + "  " + compact_json(v, indent + 1) for v in value) + "\n" + pad + "]"
    if isinstance(value, float):
        return fmt_number(value)
    return json.dumps(value, ensure_ascii=False)


def fmt_number(v):
    if isinstance(v, float) and v.is_integer():
        return str(int(v))
    return repr(round(v, 3)) if isinstance(v, float) else str(v)


class GroundCamera:
    """The grandmother camera as it follows her: which ground points it shows."""

    def __init__(self, content):
        offset, pitch, fov = (0.0, 18.0, -12.5), 50.0, 60.0
        try:
            with open(os.path.join(content, "Scenes", "Game.json"), encoding="utf-8") as f:
                scene = json.load(f)
            for o in scene["objects"]:
                for child in o.get("children", []):
                    if child.get("name") == "GrandMotherCam":
                        fields = child["components"][0]["fields"]
                        offset = tuple(fields["FollowOffset"])
                        pitch = child.get("rotation", [pitch])[0]
                        fov = fields.get("FieldOfView", fov)
        except (OSError, ValueError, KeyError, IndexError):
            pass
        self.offset = offset
        a = math.radians(pitch)
        self.forward = (0.0, -math.sin(a), math.cos(a))
        self.up = (0.0, math.cos(a), math.sin(a))
        self.tan = math.tan(math.radians(fov) / 2)

    def shows(self, point, her):
        v = (point[0] - her[0] - self.offset[0], 0.5 - self.offset[1], point[1] - her[1] - self.offset[2])
        depth = sum(a * b for a, b in zip(v, self.forward))
        if depth <= 0:
            return False
        x = v[0] / (depth * self.tan * SCREEN_ASPECT)
        y = sum(a * b for a, b in zip(v, self.up)) / (depth * self.tan)
        return abs(x) <= 1 and abs(y) <= 1


def read_kinds(content):
    """Each obstacle template's speed, the height of its pivot above the ground it stands on, and
    the reach of its body from its centre on the ground."""
    speeds, pivots, reach = dict(DEFAULT_SPEED), {kind: 0.5 for kind in KINDS}, {kind: 1.0 for kind in KINDS}
    for kind in KINDS:
        path = os.path.join(content, "Prefabs", "Obstacle", kind + ".json")
        try:
            with open(path, encoding="utf-8") as f:
                template = json.load(f)
        except (OSError, ValueError):
            continue
        scale = template.get("scale", [1, 1, 1])
        scale_y = scale[1]
        for component in template.get("components", []):
            fields = component.get("fields", {})
            value = fields.get("_speed")
            if isinstance(value, (int, float)):
                speeds[kind] = value if value >= 1 else 5.0
            if component.get("type") == "BoxCollider":
                center, size = fields.get("Center", [0, 0, 0]), fields.get("Size", [1, 1, 1])
                pivots[kind] = round(-(center[1] - size[1] / 2) * scale_y, 3)
                reach[kind] = max(size[0] * scale[0], size[2] * scale[2]) / 2
    return speeds, pivots, reach


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else "content"
    here = os.path.dirname(os.path.abspath(__file__))
    folder = os.path.join(here, "stages")
    out = os.path.join(content, "Prefabs", "Stage")
    os.makedirs(out, exist_ok=True)
    kinds = read_kinds(content)
    camera = GroundCamera(content)
    names = sorted((f for f in os.listdir(folder) if f.endswith(".txt")), key=lambda f: int("".join(c for c in f if c.isdigit())))
    for expected, name in enumerate(names, 1):
        index = int("".join(c for c in name if c.isdigit()))
        if index != expected:
            raise SystemExit(f"stage descriptions must be numbered 1, 2, 3 ... without gaps: found {name} where {expected} was due")
        stage = Stage(index, os.path.join(folder, name), kinds, camera)
        try:
            stage.parse()
            template = stage.build()
        except StageError as e:
            raise SystemExit(str(e)) from None
        path = os.path.join(out, f"STAGE{index}.json")
        with open(path, "w", encoding="utf-8") as f:
            f.write(compact_json(template) + "\n")
        print(f"{path}: {len(stage.route)} route points, {len(stage.spawns)} spawners, {len(stage.scenery)} scenery"
              + (", challenge" if stage.challenge else ""))


if __name__ == "__main__":
    main()
