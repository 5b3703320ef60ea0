#!/usr/bin/env python3
"""Writes content/Templates/HelpMarker.json: the sign over a hostage, a white speech bubble with a red rim and
"HELP!" in red block letters. The bubble is the root's renderer (the marker shows and hides it, and its children
with it); the parts are laid out here in world units and divided by the root's scale."""
import json, os

ROOT = (1.6, 0.8, 0.1)           # the bubble
LETTER_W, LETTER_H, STROKE, GAP = 0.24, 0.38, 0.075, 0.06
FRONT = -0.065                    # letters stand just in front of the bubble's face (-z faces the camera)

def part(name, mesh, material, pos, scale, rotation=None):
    local = [round(p / s, 4) for p, s in zip(pos, ROOT)]
    size = [round(v / s, 4) for v, s in zip(scale, ROOT)]
    node = {"name": name, "position": local, "scale": size}
    if rotation: node["rotation"] = rotation
    node["components"] = [{"type": "MeshRenderer", "Mesh": mesh, "Material": material, "CastShadows": False, "ReceiveShadows": False, "DrawOver": True}]
    return node

def bar(name, x0, y0, x1, y1):
    """A stroke of a letter from (x0, y0) to (x1, y1), corners in world units round the bubble's centre."""
    return part(name, "Box", "MarkerArrow", ((x0 + x1) / 2, (y0 + y1) / 2, FRONT), (x1 - x0, y1 - y0, 0.02))

def letters(text):
    widths = {"!": STROKE}
    total = sum(widths.get(c, LETTER_W) for c in text) + GAP * (len(text) - 1)
    x = -total / 2
    top, bottom = LETTER_H / 2, -LETTER_H / 2
    mid = 0.0
    out = []
    for c in text:
        w = widths.get(c, LETTER_W)
        l, r = x, x + w
        s = STROKE
        strokes = {
            "H": [(l, bottom, l + s, top), (r - s, bottom, r, top), (l + s, mid - s / 2, r - s, mid + s / 2)],
            "E": [(l, bottom, l + s, top), (l + s, top - s, r, top), (l + s, mid - s / 2, r - 0.04, mid + s / 2), (l + s, bottom, r, bottom + s)],
            "L": [(l, bottom, l + s, top), (l + s, bottom, r, bottom + s)],
            "P": [(l, bottom, l + s, top), (l + s, top - s, r, top), (l + s, mid - s / 2, r, mid + s / 2), (r - s, mid + s / 2, r, top - s)],
            "!": [(l, bottom + s * 1.6, r, top), (l, bottom, r, bottom + s)],
        }[c]
        for i, (x0, y0, x1, y1) in enumerate(strokes):
            out.append(bar(f"{c if c != '!' else 'Bang'}{i}", x0, y0, x1, y1))
        x = r + GAP
    return out

template = {
    "name": "HelpMarker",
    "scale": list(ROOT),
    "components": [
        {"type": "MeshRenderer", "Mesh": "Sphere", "Material": "Marker", "CastShadows": False, "ReceiveShadows": False, "DrawOver": True},
        {"type": "UIFllow"},
    ],
    "children": [
        part("Rim", "Sphere", "MarkerArrow", (0, 0, 0.03), (1.74, 0.94, 0.06)),
        # The bubble's tail, pointing down towards the hostage's head (the sign hangs up and to the right of it).
        part("Tail", "Cone", "Marker", (-0.42, -0.46, 0.0), (0.3, 0.34, 0.06), rotation=[0, 0, 180]),
        part("TailRim", "Cone", "MarkerArrow", (-0.42, -0.5, 0.03), (0.42, 0.44, 0.05), rotation=[0, 0, 180]),
        *letters("HELP!"),
    ],
}

here = os.path.dirname(os.path.abspath(__file__))
path = os.path.join(here, "..", "..", "content", "Templates", "HelpMarker.json")
with open(path, "w", encoding="utf-8") as f:
    f.write("// The help marker over a hostage: a speech bubble saying HELP!, made by tools/content/help_marker.py.\n")
    json.dump(template, f, indent=1, ensure_ascii=False)
    f.write("\n")
