#!/usr/bin/env python3
"""Writes Levels 7 to 43 (content/Scenes/LevelN.json) from the puzzle layouts of the first six levels.

Each level puts the trap kinds the game has into one of the layouts that the first levels proved (one killer and
a trap; two killers and one trap; two killers and two traps; the lion; the barrel), often mirrored, and carries
its plan: the winning one and the losing one (the teddy into the trap). Only the saw takes the lion, so the
lion's levels all use it. Every generated level is played by its
plans in the tests. Run from the repository root: python3 tools/content/levels.py
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Scenes")

# Trap kinds: template, height of the template's origin, extra overrides.
TRAPS = {
    "SawTrap": (1.3, None),
    "SpikePit": (0.4, None),
    "Scissors": (1.6, [{"path": "Blades", "components": [{"type": "JianDaoArea", "m_JianDaoState": "Translation"}]}]),
    "SpinningScissors": (1.6, None),
    "WolfWheel": (2.2, None),
    "WaterPool": (0.0, None),
    "MagmaPool": (0.0, None),
}
TEMPLATE = {"SpinningScissors": "Scissors"}
NAMES = {"SpinningScissors": "Scissors"}

def trap(kind, x, name=None):
    y, overrides = TRAPS[kind]
    node = {"template": TEMPLATE.get(kind, kind), "name": name or NAMES.get(kind, kind), "position": [x, y, 0]}
    if overrides: node["overrides"] = overrides
    return node

def person(template, name, x):
    return {"template": template, "name": name, "position": [x, 0, 0]}

def plan(win, lose):
    return {"name": "Solution", "components": [{"type": "LevelPlan", "Win": win, "Lose": lose}]}

def drop(who, where, last=False):
    return [f"grab {who}", f"carry over {where}", "wait 1.5", "release", "wait 2" if last else "wait 1.6"]

def one_killer(kind, m):
    t = NAMES.get(kind, kind)
    return ([person("Hostage", "Hostage", -3.6 * m), person("Killer", "Killer", -0.4 * m), trap(kind, 2.8 * m)],
            drop("Killer", t, True), drop("Hostage", t, True))

def two_killers_one_trap(kind, m):
    t = NAMES.get(kind, kind)
    return ([person("Hostage", "Hostage", -4.2 * m), person("Killer", "Killer1", -2.4 * m), trap(kind, 0.6 * m),
             person("Killer", "Killer2", 3.6 * m)],
            drop("Killer1", t) + drop("Killer2", t, True), drop("Hostage", t, True))

def two_traps(first, second, m):
    # The wolf wheel reaches wide: it never stands next to the teddy, so it is always the second trap.
    assert first != "WolfWheel", "the wolf wheel goes second, away from the hostage"
    a, b = NAMES.get(first, first), NAMES.get(second, second)
    if a == b: b = b + "2"
    return ([person("Hostage", "Hostage", -4.3 * m), trap(first, -2.1 * m, a), person("Killer", "Killer1", 0.05 * m),
             trap(second, 2.15 * m, b), person("Killer", "Killer2", 4.3 * m)],
            drop("Killer1", a) + drop("Killer2", b, True), drop("Hostage", a, True))

def lion(kind, m):
    t = NAMES.get(kind, kind)
    return ([person("Hostage", "Hostage", -3.8 * m), {"template": "LionProp", "name": "LionProp", "position": [-1.0 * m, 0.1, 0]},
             trap(kind, 3.2 * m)],
            ["grab LionProp", f"carry over {t}", "wait 1.5", "release", "wait 2"], drop("Hostage", t, True))

def barrel(m):
    return ([person("Hostage", "Hostage", -4.0 * m), person("Killer", "Killer1", 0.0), {"template": "Barrel", "name": "Barrel", "position": [1.6 * m, 0, 0]},
             person("Killer", "Killer2", 3.2 * m)],
            ["grab Killer1", "carry over Barrel", "wait 1.5", "release", "wait 2"], drop("Hostage", "Barrel", True))

LEVELS = [
    ("Two clowns, one wheel of wolves.", lambda: two_killers_one_trap("WolfWheel", 1)),
    ("The lion and the saw, mirrored.", lambda: lion("SawTrap", -1)),
    ("Water on the left, the saw on the right.", lambda: two_traps("WaterPool", "SawTrap", 1)),
    ("A clown by the magma.", lambda: one_killer("MagmaPool", -1)),
    ("Spinning blades for two.", lambda: two_killers_one_trap("SpinningScissors", -1)),
    ("The barrel again, the other way round.", lambda: barrel(-1)),
    ("Spikes and wolves.", lambda: two_traps("SpikePit", "WolfWheel", -1)),
    ("One clown, one deep pool.", lambda: one_killer("WaterPool", 1)),
    ("The lion prowls by the saw.", lambda: lion("SawTrap", 1)),
    ("Snipping blades and the magma.", lambda: two_traps("Scissors", "MagmaPool", 1)),
    ("Two clowns, one saw.", lambda: two_killers_one_trap("SawTrap", -1)),
    ("A clown and the spikes.", lambda: one_killer("SpikePit", 1)),
    ("Magma and water.", lambda: two_traps("MagmaPool", "WaterPool", -1)),
    ("The lion, the saw and a teddy.", lambda: lion("SawTrap", -1)),
    ("Two clowns and a pool.", lambda: two_killers_one_trap("WaterPool", 1)),
    ("The wolves turn for one.", lambda: one_killer("WolfWheel", -1)),
    ("The saw and the scissors.", lambda: two_traps("SawTrap", "Scissors", 1)),
    ("A barrel between two clowns.", lambda: barrel(1)),
    ("Two clowns, one magma pool.", lambda: two_killers_one_trap("MagmaPool", -1)),
    ("The lion into the saw.", lambda: lion("SawTrap", 1)),
    ("Spikes and wolves, mirrored.", lambda: two_traps("SpikePit", "WolfWheel", 1)),
    ("One clown, spinning blades.", lambda: one_killer("SpinningScissors", 1)),
    ("Water and the spinning blades.", lambda: two_traps("WaterPool", "SpinningScissors", -1)),
    ("Two clowns and the spikes, mirrored.", lambda: two_killers_one_trap("SpikePit", -1)),
    ("The lion again.", lambda: lion("SawTrap", 1)),
    ("A clown and the saw, mirrored.", lambda: one_killer("SawTrap", -1)),
    ("Water and wolves.", lambda: two_traps("WaterPool", "WolfWheel", 1)),
    ("Two clowns and snipping blades.", lambda: two_killers_one_trap("Scissors", 1)),
    ("Magma and the saw.", lambda: two_traps("MagmaPool", "SawTrap", 1)),
    ("The lion to the right.", lambda: lion("SawTrap", 1)),
    ("One clown by the snipping blades.", lambda: one_killer("Scissors", -1)),
    ("The barrel, once more.", lambda: barrel(1)),
    ("Spikes and magma.", lambda: two_traps("SpikePit", "MagmaPool", -1)),
    ("Two clowns, one wheel of wolves, mirrored.", lambda: two_killers_one_trap("WolfWheel", -1)),
    ("Saw and water, mirrored.", lambda: two_traps("SawTrap", "WaterPool", -1)),
    ("The lion's last walk.", lambda: lion("SawTrap", -1)),
    ("The last level: scissors and wolves, mirrored.", lambda: two_traps("Scissors", "WolfWheel", -1)),
]

def main():
    for i, (title, make) in enumerate(LEVELS, start=7):
        objects, win, lose = make()
        scene = {"objects": [{"template": "LevelBase", "name": "Level"}, {"template": "ClawMachine", "name": "ClawMachine"}]
                 + objects + [plan(win, lose)]}
        with open(os.path.join(ROOT, f"Level{i}.json"), "w") as f:
            f.write(f"// Level {i}: {title}\n// Written by tools/content/levels.py; change the tool and run it again rather than editing by hand.\n")
            json.dump(scene, f, indent=1, ensure_ascii=False)
            f.write("\n")
    assert 6 + len(LEVELS) == 43, len(LEVELS)

if __name__ == "__main__":
    main()
