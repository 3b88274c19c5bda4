#!/usr/bin/env python3
"""Draws the game's own skeleton art and writes the skeleton files beside it.

Writes, under content/Assets/Brindlow/Skeletons/:
  mascot.skeleton + mascot.png   a round mascot with a few bones; animations "idle", "happy", "sad"
  cartoon.skeleton + cartoon.png the cut-scene cartoon; animations "idle_1", "idle_1to2", "idle_2"

Everything is drawn here from circles and rectangles, so the art is ours and reproducible:
  python3 tools/SkeletonArt/make_skeletons.py
Format: docs/skeleton-format.md.
"""
import json
import math
import os
import struct
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "Assets", "Brindlow", "Skeletons")


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray(w * h * 4)

    def put(self, x, y, c, cover=1.0):
        if not (0 <= x < self.w and 0 <= y < self.h) or cover <= 0:
            return
        i = (y * self.w + x) * 4
        a = c[3] / 255.0 * min(1.0, cover)
        for k in range(3):
            self.px[i + k] = int(self.px[i + k] * (1 - a) + c[k] * a)
        self.px[i + 3] = int(min(255, self.px[i + 3] + (255 - self.px[i + 3]) * a))

    def circle(self, cx, cy, r, c):
        for y in range(int(cy - r - 1), int(cy + r + 2)):
            for x in range(int(cx - r - 1), int(cx + r + 2)):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                self.put(x, y, c, r + 0.5 - d)

    def rect(self, x0, y0, x1, y1, c):
        for y in range(int(y0), int(y1)):
            for x in range(int(x0), int(x1)):
                self.put(x, y, c)

    def ring_arc(self, cx, cy, r, width, a0, a1, c):
        for y in range(int(cy - r - width), int(cy + r + width + 1)):
            for x in range(int(cx - r - width), int(cx + r + width + 1)):
                dx, dy = x + 0.5 - cx, y + 0.5 - cy
                ang = math.degrees(math.atan2(dy, dx)) % 360
                if a0 <= ang <= a1:
                    self.put(x, y, c, width / 2 + 0.5 - abs(math.hypot(dx, dy) - r))

    def png(self):
        raw = b"".join(b"\x00" + bytes(self.px[y * self.w * 4:(y + 1) * self.w * 4]) for y in range(self.h))

        def chunk(tag, data):
            return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xffffffff)

        return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def write(name, canvas, skeleton):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(canvas.png())
    with open(os.path.join(OUT, name + ".skeleton"), "w", encoding="utf-8") as f:
        json.dump(skeleton, f, indent=1)
        f.write("\n")


def keys(*pairs, field="value", curve=None):
    out = []
    for t, v in pairs:
        k = {"time": t}
        if isinstance(v, tuple):
            k["x"], k["y"] = v
        elif field == "color":
            k["color"] = v
        else:
            k[field] = v
        if curve:
            k["curve"] = curve
        out.append(k)
    return out


EASE = [0.42, 0, 0.58, 1]


def mascot():
    c = Canvas(256, 128)
    orange, dark, white, pink = (247, 160, 60, 255), (60, 40, 30, 255), (255, 255, 255, 255), (240, 110, 120, 255)
    c.circle(48, 48, 46, orange)            # body: region [0, 0, 96, 96]
    c.circle(144, 40, 38, (252, 190, 90, 255))  # head: [104, 0, 80, 80]
    c.circle(200, 12, 10, white)            # eye: [188, 0, 24, 24]
    c.circle(200, 12, 5, dark)
    c.rect(216, 0, 232, 48, orange)          # arm: [216, 0, 16, 48]
    c.ring_arc(208, 80, 18, 5, 20, 160, dark)   # mouth_happy: [184, 72, 48, 40] (a smile: y grows downward)
    c.ring_arc(132, 124, 18, 5, 200, 340, dark)  # mouth_sad: [108, 88, 48, 40]
    c.circle(20, 116, 10, pink)              # cheek: [8, 104, 24, 24]
    regions = {"body": [0, 0, 96, 96], "head": [104, 0, 80, 80], "eye": [188, 0, 24, 24], "arm": [216, 0, 16, 48],
               "mouth_happy": [184, 72, 48, 40], "mouth_sad": [108, 88, 48, 40], "cheek": [8, 104, 24, 24]}
    sk = {
        "format": "brindlow-skeleton", "version": 1, "name": "mascot",
        "atlas": {"image": "mascot.png", "width": 256, "height": 128, "regions": regions},
        "bones": [
            {"name": "root"},
            {"name": "body", "parent": "root", "y": 48, "length": 40},
            {"name": "head", "parent": "body", "y": 58, "length": 60},
            {"name": "arm_l", "parent": "body", "x": -40, "y": 6, "rotation": -30},
            {"name": "arm_r", "parent": "body", "x": 40, "y": 6, "rotation": 30},
        ],
        "slots": [
            {"name": "arm_l", "bone": "arm_l", "attachment": "arm"},
            {"name": "arm_r", "bone": "arm_r", "attachment": "arm"},
            {"name": "body", "bone": "body", "attachment": "body"},
            {"name": "head", "bone": "head", "attachment": "head"},
            {"name": "cheek", "bone": "head", "attachment": "cheek", "color": "ffffff00"},
            {"name": "eye_l", "bone": "head", "attachment": "eye"},
            {"name": "eye_r", "bone": "head", "attachment": "eye"},
            {"name": "mouth", "bone": "head", "attachment": "mouth_happy"},
        ],
        "attachments": {
            "arm_l": {"arm": {"region": "arm", "y": -20}},
            "arm_r": {"arm": {"region": "arm", "y": -20}},
            "body": {"body": {}},
            "head": {"head": {}},
            "cheek": {"cheek": {"x": -22, "y": -12}},
            "eye_l": {"eye": {"x": -14, "y": 8, "width": 18, "height": 18}},
            "eye_r": {"eye": {"x": 14, "y": 8, "width": 18, "height": 18}},
            "mouth": {"mouth_happy": {"y": -16, "width": 30, "height": 25}, "mouth_sad": {"y": -18, "width": 30, "height": 25}},
        },
        "events": {"hop": {}},
        "animations": {
            "idle": {"bones": {
                "body": {"translate": keys((0, (0, 0)), (1, (0, 4)), (2, (0, 0)), curve=EASE),
                         "scale": keys((0, (1, 1)), (1, (1.03, 0.97)), (2, (1, 1)), curve=EASE)},
                "head": {"rotate": keys((0, 0), (1, 4), (2, 0), curve=EASE)}}},
            "happy": {
                "bones": {
                    "root": {"translate": keys((0, (0, 0)), (0.3, (0, 30)), (0.6, (0, 0)), curve=EASE)},
                    "arm_l": {"rotate": keys((0, 0), (0.3, -120), (0.6, 0), curve=EASE)},
                    "arm_r": {"rotate": keys((0, 0), (0.3, 120), (0.6, 0), curve=EASE)},
                    "head": {"rotate": keys((0, 0), (0.15, -6), (0.45, 6), (0.6, 0))}},
                "slots": {"mouth": {"attachment": [{"time": 0, "name": "mouth_happy"}]},
                          "cheek": {"color": keys((0, "ffffff00"), (0.3, "ffffffff"), (0.6, "ffffff00"), field="color")}},
                "events": [{"time": 0.3, "name": "hop"}]},
            "sad": {
                "bones": {
                    "head": {"rotate": keys((0, 0), (0.5, -12), (1.5, -8), (2, -12), curve=EASE),
                             "translate": keys((0, (0, 0)), (0.5, (0, -8)))},
                    "arm_l": {"rotate": keys((0, 0), (0.5, 25))},
                    "arm_r": {"rotate": keys((0, 0), (0.5, -25))}},
                "slots": {"mouth": {"attachment": [{"time": 0, "name": "mouth_sad"}]},
                          "body": {"color": keys((0, "ffffffff"), (0.5, "b4c8ffff"), field="color")},
                          "head": {"color": keys((0, "ffffffff"), (0.5, "b4c8ffff"), field="color")}},
                "duration": 2},
        },
    }
    write("mascot", c, sk)


def cartoon():
    c = Canvas(256, 256)
    c.circle(48, 48, 44, (255, 210, 70, 255))                        # sun: [0, 0, 96, 96]
    for i in range(12):                                              # rays: [96, 0, 96, 96]
        a = math.radians(i * 30)
        for s in range(30, 46):
            c.circle(144 + math.cos(a) * s, 48 + math.sin(a) * s, 2.5, (255, 180, 40, 255))
    for (x, y, r) in ((28, 140, 22), (56, 128, 28), (86, 142, 20)):  # cloud: [0, 100, 112, 64]
        c.circle(x, y, r, (250, 250, 255, 255))
    c.rect(0, 150, 112, 164, (250, 250, 255, 255))
    c.rect(120, 112, 248, 176, (90, 180, 90, 255))                  # hill: [120, 112, 128, 64]
    c.rect(0, 192, 64, 256, (200, 60, 60, 255))                     # flag: [0, 192, 64, 64]
    c.rect(72, 192, 80, 256, (110, 80, 50, 255))                    # pole: [72, 192, 8, 64]
    regions = {"sun": [0, 0, 96, 96], "rays": [96, 0, 96, 96], "cloud": [0, 100, 112, 64], "hill": [120, 112, 128, 64],
               "flag": [0, 192, 64, 64], "pole": [72, 192, 8, 64]}
    # The flag is a weighted strip: its left edge follows the pole, its right edge the flag tip bone.
    cols = 5
    uvs, tris, weights = [], [], []
    for i in range(cols):
        u = i / (cols - 1)
        for v in (0.0, 1.0):
            uvs += [u, v]
            x, y = u * 64, (1 - v) * 64 - 32
            w_tip = u
            infl = []
            if w_tip < 1:
                infl.append({"bone": "pole", "x": x, "y": y + 32, "w": round(1 - w_tip, 4)})
            if w_tip > 0:
                infl.append({"bone": "flag_tip", "x": x - 64, "y": y, "w": round(w_tip, 4)})
            weights.append(infl)
    for i in range(cols - 1):
        a, b, c2, d = 2 * i, 2 * i + 1, 2 * i + 2, 2 * i + 3
        tris += [a, b, d, d, c2, a]
    sk = {
        "format": "brindlow-skeleton", "version": 1, "name": "cartoon",
        "atlas": {"image": "cartoon.png", "width": 256, "height": 256, "regions": regions},
        "bones": [
            {"name": "root"},
            {"name": "sun", "parent": "root", "x": -160, "y": 200},
            {"name": "cloud", "parent": "root", "x": -400, "y": 260},
            {"name": "hill", "parent": "root", "y": -200, "scaleX": 6, "scaleY": 2},
            {"name": "pole", "parent": "root", "x": 200, "y": -120},
            {"name": "flag_tip", "parent": "pole", "x": 64, "y": 0},
        ],
        "slots": [
            {"name": "rays", "bone": "sun", "attachment": "rays"},
            {"name": "sun", "bone": "sun", "attachment": "sun"},
            {"name": "hill", "bone": "hill", "attachment": "hill"},
            {"name": "pole", "bone": "pole", "attachment": "pole"},
            {"name": "flag", "bone": "pole", "attachment": "flag"},
            {"name": "cloud", "bone": "cloud", "attachment": "cloud"},
        ],
        "attachments": {
            "rays": {"rays": {}}, "sun": {"sun": {}}, "hill": {"hill": {}}, "cloud": {"cloud": {}},
            "pole": {"pole": {"y": -32, "height": 128}},
            "flag": {"flag": {"type": "mesh", "uvs": uvs, "triangles": tris, "weights": weights}},
        },
        "events": {"switch": {"string": "idle_2"}},
        "animations": {
            "idle_1": {"bones": {"sun": {"rotate": keys((0, 0), (4, -90))},
                                 "flag_tip": {"translate": keys((0, (0, 0)), (0.5, (0, 8)), (1, (0, -6)), (1.5, (0, 6)), (2, (0, 0)), curve=EASE)}},
                       "duration": 4},
            "idle_1to2": {"bones": {"cloud": {"translate": keys((0, (0, 0)), (1.5, (450, -20)), curve=EASE)},
                                    "sun": {"translate": keys((0, (0, 0)), (1.5, (0, -60)), curve=EASE),
                                            "rotate": keys((0, 0), (1.5, -45))}},
                          "slots": {"rays": {"color": keys((0, "ffffffff"), (1.5, "ffffff40"), field="color")}},
                          "events": [{"time": 1.5, "name": "switch"}]},
            "idle_2": {"bones": {"cloud": {"translate": keys((0, (450, -20)), (1, (460, -10)), (2, (450, -20)), curve=EASE)},
                                 "sun": {"translate": keys((0, (0, -60)))},
                                 "flag_tip": {"translate": keys((0, (0, 0)), (0.4, (0, 10)), (0.8, (0, -8)), (1.2, (0, 0)))}},
                       "slots": {"rays": {"color": keys((0, "ffffff40"), field="color")}},
                       "duration": 2},
        },
    }
    write("cartoon", c, sk)


if __name__ == "__main__":
    mascot()
    cartoon()
    print("wrote", OUT)
