#!/usr/bin/env python3
"""Writes the people's model templates (content/Prefabs/player/*.json) and their materials.

Every model has the same skeleton: an animated figure "Model" (nested bones, posed by the animator) and a ragdoll
"Puppet" (eleven limbs side by side, each with a rigid body, a collider on the "Puppet" layer, a joint to its
parent limb and the visible parts of the body). The looks differ: a teddy bear, a clown, a lion.
Run from the repository root: python3 tools/content/people.py
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content")

# name: (parent bone, local position of the joint in the parent bone)
BONES = [
    ("Pelvis", None, (0, 0.8, 0)),
    ("Chest", "Pelvis", (0, 0.3, 0)),
    ("Head", "Chest", (0, 0.45, 0)),
    ("UpperArmL", "Chest", (-0.34, 0.32, 0)),
    ("LowerArmL", "UpperArmL", (0, -0.32, 0)),
    ("UpperArmR", "Chest", (0.34, 0.32, 0)),
    ("LowerArmR", "UpperArmR", (0, -0.32, 0)),
    ("UpperLegL", "Pelvis", (-0.15, -0.05, 0)),
    ("LowerLegL", "UpperLegL", (0, -0.38, 0)),
    ("UpperLegR", "Pelvis", (0.15, -0.05, 0)),
    ("LowerLegR", "UpperLegR", (0, -0.38, 0)),
]
PARENT = {n: p for n, p, _ in BONES}
LOCAL = {n: pos for n, _, pos in BONES}

def world(name):
    x = y = z = 0.0
    while name:
        px, py, pz = LOCAL[name]
        x += px; y += py; z += pz
        name = PARENT[name]
    return [round(x, 3), round(y, 3), round(z, 3)]

# limb: (collider, mass, swing, twist)
LIMBS = {
    "Pelvis": ({"type": "BoxCollider", "Size": [0.5, 0.34, 0.34], "Center": [0, 0.05, 0]}, 3.0, 0, 0),
    "Chest": ({"type": "BoxCollider", "Size": [0.56, 0.46, 0.4], "Center": [0, 0.22, 0]}, 3.0, 25, 20),
    "Head": ({"type": "SphereCollider", "Radius": 0.29, "Center": [0, 0.27, 0]}, 1.5, 35, 35),
    "UpperArmL": ({"type": "CapsuleCollider", "Radius": 0.09, "Height": 0.36, "Center": [0, -0.16, 0]}, 0.5, 80, 40),
    "LowerArmL": ({"type": "CapsuleCollider", "Radius": 0.085, "Height": 0.34, "Center": [0, -0.15, 0]}, 0.4, 70, 20),
    "UpperArmR": ({"type": "CapsuleCollider", "Radius": 0.09, "Height": 0.36, "Center": [0, -0.16, 0]}, 0.5, 80, 40),
    "LowerArmR": ({"type": "CapsuleCollider", "Radius": 0.085, "Height": 0.34, "Center": [0, -0.15, 0]}, 0.4, 70, 20),
    "UpperLegL": ({"type": "CapsuleCollider", "Radius": 0.11, "Height": 0.4, "Center": [0, -0.18, 0]}, 1.0, 50, 15),
    "LowerLegL": ({"type": "CapsuleCollider", "Radius": 0.1, "Height": 0.4, "Center": [0, -0.18, 0]}, 0.8, 60, 10),
    "UpperLegR": ({"type": "CapsuleCollider", "Radius": 0.11, "Height": 0.4, "Center": [0, -0.18, 0]}, 1.0, 50, 15),
    "LowerLegR": ({"type": "CapsuleCollider", "Radius": 0.1, "Height": 0.4, "Center": [0, -0.18, 0]}, 0.8, 60, 10),
}

def skin(name, mesh, material, position, scale, rotation=None):
    node = {"name": name, "position": position, "scale": scale,
            "components": [{"type": "MeshRenderer", "Mesh": mesh, "Material": material}]}
    if rotation: node["rotation"] = rotation
    return node

def limb_parts(look):
    """Visible parts of each limb, in the limb's own space (its pivot is the joint)."""
    body, belly, dark, extra = look["body"], look["belly"], look["dark"], look.get("extra", {})
    arm = look.get("arm", body)
    leg = look.get("leg", body)
    parts = {
        "Pelvis": [skin("Hips", "Sphere", body, [0, 0.05, 0], [0.58, 0.42, 0.44])],
        "Chest": [skin("Torso", "Sphere", body, [0, 0.22, 0], [0.62, 0.56, 0.46]),
                  skin("Belly", "Sphere", belly, [0, 0.16, -0.14], [0.4, 0.4, 0.2])],
        "Head": [skin("Skull", "Sphere", look.get("face", body), [0, 0.27, 0], [0.6, 0.58, 0.56]),
                 skin("EyeL", "Sphere", dark, [-0.1, 0.33, -0.26], [0.08, 0.1, 0.05]),
                 skin("EyeR", "Sphere", dark, [0.1, 0.33, -0.26], [0.08, 0.1, 0.05])],
        "UpperArmL": [skin("Skin", "Capsule", arm, [0, -0.16, 0], [0.36, 0.36, 0.36])],
        "LowerArmL": [skin("Skin", "Capsule", look.get("hand", arm), [0, -0.15, 0], [0.34, 0.34, 0.34])],
        "UpperArmR": [skin("Skin", "Capsule", arm, [0, -0.16, 0], [0.36, 0.36, 0.36])],
        "LowerArmR": [skin("Skin", "Capsule", look.get("hand", arm), [0, -0.15, 0], [0.34, 0.34, 0.34])],
        "UpperLegL": [skin("Skin", "Capsule", leg, [0, -0.18, 0], [0.44, 0.4, 0.44])],
        "LowerLegL": [skin("Skin", "Capsule", leg, [0, -0.18, 0], [0.4, 0.4, 0.4]),
                      skin("Foot", "Sphere", look.get("foot", dark), [0, -0.36, -0.06], [0.22, 0.12, 0.3])],
        "UpperLegR": [skin("Skin", "Capsule", leg, [0, -0.18, 0], [0.44, 0.4, 0.44])],
        "LowerLegR": [skin("Skin", "Capsule", leg, [0, -0.18, 0], [0.4, 0.4, 0.4]),
                      skin("Foot", "Sphere", look.get("foot", dark), [0, -0.36, -0.06], [0.22, 0.12, 0.3])],
    }
    for limb, extras in extra.items():
        parts[limb] = parts[limb] + extras
    return parts

def bone_tree(name):
    children = [bone_tree(n) for n, p, _ in BONES if p == name]
    node = {"name": name, "position": list(LOCAL[name])}
    if children: node["children"] = children
    return node

def puppet(look):
    parts = limb_parts(look)
    limbs = []
    for name, parent, _ in BONES:
        collider, mass, swing, twist = LIMBS[name]
        components = [{"type": "RigidBody", "Mass": mass, "IsKinematic": True, "LinearDamping": 0.1, "AngularDamping": 0.3},
                      dict(collider)]
        if parent:
            components.append({"type": "CharacterJoint", "ConnectedBody": f"Puppet/{parent}", "SwingLimit": swing, "TwistLimit": twist})
        limbs.append({"name": name, "layer": "Puppet", "position": world(name), "components": components, "children": parts[name]})
    return {"name": "Puppet", "components": [{"type": "RagdollPuppet"}], "children": limbs}

def model_template(name, look, killer, controller="Person"):
    root = {
        "name": name,
        "components": [
            {"type": "ModelGroup", "headTrans": "Puppet/Head", "model": "Puppet"},
            # Every death is heard: the hostage's cry here, the killer's groan below.
            {"type": "AudioSource", "Clip": "HostageDeath"},
        ],
        "children": [
            {"name": "Model", "components": [{"type": "Animator", "Controller": controller}], "children": [bone_tree("Pelvis")]},
            puppet(look),
        ],
    }
    if killer:
        mg = root["components"][0]
        mg.update({"modelSplit": "Split", "vfxFire": "Puppet/Head/Fire", "vfxTrain": "Puppet/Chest/Train"})
        root["components"][1] = {"type": "AudioSource", "Clip": "KillerDeath"}
        # The killer's fire breath (played now and then) and the smoke trail of a killer thrown by a blast.
        head = next(l for l in root["children"][1]["children"] if l["name"] == "Head")
        head["children"].append({
            "name": "Fire", "position": [0, 0.2, -0.3], "rotation": [-90, 0, 0],
            "components": [{"type": "ParticleEffect", "PlayOnStart": False, "Looping": False, "Duration": 0.5,
                            "EmissionRate": 70, "StartLifetime": 0.45, "StartSpeed": 3.5, "Spread": 14, "Gravity": [0, 1.5, 0],
                            "StartSize": 0.16, "EndSize": 0.42, "StartColor": [1, 0.85, 0.2, 1], "EndColor": [0.95, 0.2, 0.05, 0],
                            "MaxParticles": 80, "Seed": 7}]})
        chest = next(l for l in root["children"][1]["children"] if l["name"] == "Chest")
        chest["children"].append({
            "name": "Train", "position": [0, 0.2, 0.2],
            "components": [{"type": "ParticleEffect", "PlayOnStart": True, "Looping": True, "EmissionRate": 40,
                            "StartLifetime": 0.9, "StartSpeed": 0.4, "Spread": 60, "Gravity": [0, 0.5, 0],
                            "StartSize": 0.25, "EndSize": 0.6, "StartColor": [0.55, 0.55, 0.6, 0.8], "EndColor": [0.8, 0.8, 0.85, 0],
                            "MaxParticles": 120, "Seed": 11}]})
        # The split body: the two halves of this very killer, cut at the waist, that fly apart when it is cut: the
        # top with its head, face, hair and arms, the bottom with its hips and legs. The split model stands at the
        # head (its origin), so the halves hang below it as the body stood. They are heavy, so that the wheel's
        # push (50 times the way from the wheel to the head) throws them a few units, within the picture; capsules,
        # so that a half never stays standing on its cut but topples over and lies.
        parts = limb_parts(look)
        head = world("Head")
        def half(n, origin, limbs, radius, height, centre):
            o = world(origin)
            children = []
            for limb in limbs:
                w = world(limb)
                for part in parts[limb]:
                    piece = json.loads(json.dumps(part))
                    piece["name"] = limb + piece["name"]
                    piece["position"] = [round(piece["position"][i] + w[i] - o[i], 3) for i in range(3)]
                    children.append(piece)
            return {
                "name": n, "layer": "Prop", "position": [round(o[i] - head[i], 3) for i in range(3)],
                "components": [{"type": "RigidBody", "Mass": 20.0},
                               {"type": "CapsuleCollider", "Radius": radius, "Height": height, "Center": centre}],
                "children": children}
        root["children"].append({
            "name": "Split", "active": False,
            "children": [{"name": "Halves", "children": [
                half("Top", "Chest", ["Chest", "Head", "UpperArmL", "LowerArmL", "UpperArmR", "LowerArmR"], 0.32, 1.1, [0, 0.42, 0]),
                half("Bottom", "Pelvis", ["Pelvis", "UpperLegL", "LowerLegL", "UpperLegR", "LowerLegR"], 0.28, 1.05, [0, -0.3, 0]),
            ]}]})
    return root

TEDDY = {
    "body": "TeddyFur", "belly": "TeddyBelly", "dark": "Ink", "face": "TeddyFur",
    "extra": {"Head": [skin("EarL", "Sphere", "TeddyFur", [-0.24, 0.5, 0], [0.2, 0.2, 0.12]),
                       skin("EarR", "Sphere", "TeddyFur", [0.24, 0.5, 0], [0.2, 0.2, 0.12]),
                       skin("Muzzle", "Sphere", "TeddyBelly", [0, 0.2, -0.25], [0.24, 0.18, 0.14]),
                       skin("Nose", "Sphere", "Ink", [0, 0.24, -0.32], [0.08, 0.06, 0.05])]},
}
JOKER = {
    "body": "ClownSuit", "belly": "ClownRuffle", "dark": "Ink", "face": "ClownFace", "hand": "ClownFace",
    "leg": "ClownSuit", "foot": "ClownRed",
    "extra": {"Head": [skin("HairL", "Sphere", "ClownHair", [-0.27, 0.4, 0.02], [0.26, 0.3, 0.3]),
                       skin("HairR", "Sphere", "ClownHair", [0.27, 0.4, 0.02], [0.26, 0.3, 0.3]),
                       skin("HairTop", "Sphere", "ClownHair", [0, 0.55, 0.04], [0.3, 0.2, 0.3]),
                       skin("Nose", "Sphere", "ClownRed", [0, 0.25, -0.3], [0.12, 0.12, 0.12]),
                       skin("Grin", "Box", "ClownRed", [0, 0.12, -0.26], [0.22, 0.05, 0.04])]},
}
LION = {
    "body": "LionCoat", "belly": "LionBelly", "dark": "Ink", "face": "LionCoat",
    "extra": {"Head": [skin("Mane", "Sphere", "LionMane", [0, 0.28, 0.06], [0.86, 0.84, 0.5]),
                       skin("Muzzle", "Sphere", "LionBelly", [0, 0.2, -0.25], [0.28, 0.2, 0.16]),
                       skin("Nose", "Sphere", "Ink", [0, 0.25, -0.33], [0.09, 0.07, 0.05])],
              "Pelvis": [skin("Tail", "Capsule", "LionCoat", [0, 0.05, 0.35], [0.16, 0.5, 0.16], [70, 0, 0])]},
}

MATERIALS = {
    "TeddyFur": "#9A6238", "TeddyBelly": "#EBCDA4", "Ink": "#2B1D14",
    "ClownSuit": "#7B3FA0", "ClownRuffle": "#F5E663", "ClownFace": "#F8F6F0", "ClownHair": "#3DBE4B", "ClownRed": "#E53935",
    "LionCoat": "#F5C518", "LionBelly": "#FFF0B8", "LionMane": "#C2410C",
    "Marker": "#FFFFFF", "MarkerArrow": "#FF5252",
}

def write(path, data, comment):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write(f"// {comment}\n// Written by tools/content/people.py; change the tool and run it again rather than editing by hand.\n")
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")

def main():
    write("Prefabs/player/Teddy.json", model_template("Teddy", TEDDY, killer=False), "The hostage: a teddy bear.")
    write("Prefabs/player/Joker.json", model_template("Joker", JOKER, killer=True), "A killer: a clown with green hair, a white face and a purple suit.")
    write("Prefabs/player/Lion.json", model_template("Lion", LION, killer=True, controller="Lion"), "A killer: the lion.")
    for name, color in MATERIALS.items():
        full = os.path.join(ROOT, "Materials", f"{name}.json")
        with open(full, "w") as f:
            f.write(json.dumps({"shader": "Lit", "color": color, "floats": {"_Lerp": 0}}) + "\n")

if __name__ == "__main__":
    main()
