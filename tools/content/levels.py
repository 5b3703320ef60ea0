#!/usr/bin/env python3
"""Writes the 43 level scenes (content/Scenes/LevelN.json) from the designs below.

Each design is one small diorama, written by hand: its title, a line on the puzzle, the people, the traps and
props, the terrain (raised blocks, pits between them, walls that stop the claw), the scenery that makes it its
own place, and its two plans: the winning one, as a player would find it, and a losing one.

The sequence teaches one idea at a time and then mixes it with the earlier ones:
  1-6   one trap each, then two killers, the barrel, two traps
  7-15  new kinds alone: the electric floor, the stopper and its water, raised ground, the claw's walls, the wolf
        wheel, the horse, the lion, people lying, the spinning blades
  16-30 ducking under a beam, order (who first), the roller that walks in from the front (first under a roof the
        claw must duck under), precision (narrow wells, walls to steer round), several hostages, tricks with the
        barrel's reach, a conveyor into a saw (timing)
  31-43 all of it together, four or five killers, several heights, the hardest orders and timings

Scale of the diorama: the claw reaches x -4 .. 4, the ground is y 0, a carried body hangs about 2.4 under the claw,
which rides at y 7.8 when raised. People stand 2.7 or more from a trap's centre, so a body swinging on the way up
never brushes it. Scenery has no colliders and stands behind the people (z 1.5 .. 4.5).

Run from the repository root: python3 tools/content/levels.py
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Scenes")

# Trap kinds: template, height of the template's origin above what it stands on, overrides.
TRAPS = {
    "SawTrap": ("SawTrap", 1.3, None),
    "SpikePit": ("SpikePit", 0.4, None),
    "Scissors": ("Scissors", 1.6, [{"path": "Blades", "components": [{"type": "JianDaoArea", "m_JianDaoState": "Translation"}]}]),
    "SpinningScissors": ("Scissors", 1.6, None),
    "WolfWheel": ("WolfWheel", 2.2, None),
    "WaterPool": ("WaterPool", 0.0, None),
    "MagmaPool": ("MagmaPool", 0.0, None),
    "Barrel": ("Barrel", 0.0, None),
    "ZapFloor": ("ZapFloor", 0.0, None),
    "AcidVat": ("AcidVat", 0.0, None),
}


# ---- building blocks -------------------------------------------------------------------------------------------

def hostage(name, x, y=0.0, lie=False):
    node = {"template": "Hostage", "name": name, "position": [x, y + (0.3 if lie else 0.0), 0]}
    if lie: node["components"] = [{"type": "PlayerControl", "m_isLie": True}]
    return node

def killer(name, x, y=0.0, lie=False, turn=None):
    """A clown; one that lies (lie) sprawls about two units towards +x, or towards -x when turned (turn=180)."""
    node = {"template": "Killer", "name": name, "position": [x, y + (0.3 if lie else 0.0), 0]}
    if turn: node["rotation"] = [0, turn, 0]
    if lie: node["components"] = [{"type": "PlayerControl", "m_isLie": True}]
    return node

def trap(kind, x, on=0.0, name=None):
    template, y, overrides = TRAPS[kind]
    node = {"template": template, "name": name or template, "position": [x, round(on + y, 3), 0]}
    if overrides: node["overrides"] = overrides
    return node

def saw_hung(x, y):
    """A saw wheel hanging from a ceiling, its arm up: the wheel's centre at height y."""
    node = trap("SawTrap", x, on=y - 1.3)
    node["rotation"] = [0, 0, 180]
    return node

def block(name, x, width, top, material="Stone", bottom=0.0):
    """Raised ground: a solid block from bottom to top, centred on x."""
    return {"template": "Block", "name": name, "position": [x, round((top + bottom) / 2, 3), 0],
            "scale": [width, round(top - bottom, 3), 2.4], "components": [{"type": "MeshRenderer", "Material": material}]}

def wall(name, x, bottom, top, thick=0.4):
    """A wall the claw must not pass (and bodies bump into), from bottom to top."""
    return {"template": "DeadWall", "name": name, "position": [x, round((top + bottom) / 2, 3), 0],
            "scale": [thick, round(top - bottom, 3), 2]}

def roof(name, left, right, bottom, posts, material="Roof"):
    """A low roof the claw cannot pass (a wall lying flat, from left to right, its underside at bottom), on two posts
    that stand behind the people's line."""
    slab = wall(name, round((left + right) / 2, 3), bottom, bottom + 0.35, thick=round(right - left, 3))
    slab["components"] = [{"type": "MeshRenderer", "Material": material}]
    return [slab] + [{"template": "Post", "name": "Post", "position": [x, 0, 1.1], "scale": [1, bottom, 1]} for x in posts]

def deco(template, x, z=2.5, y=0.0, scale=None, name=None, turn=None):
    node = {"template": template, "name": name or template, "position": [x, y, z]}
    if turn: node["rotation"] = [0, turn, 0]
    if scale: node["scale"] = [scale, scale, scale]
    return node

def stopper(x, y=0.0, kind="Water"):
    node = {"template": "Stopper", "name": "塞子", "position": [x, y, 0]}
    if kind != "Water": node["components"] = [{"type": "StopperProp", "m_PropType": kind}]
    return node

def water(x, y=1.2, name="Water"):
    """The level's water (it drains when the stopper is pulled and the level is won); its root is its surface."""
    return {"template": "Water", "name": name, "position": [x, y, 0]}

def gate(x, facing_left=False, name="HorseGate"):
    node = {"template": "HorseGate", "name": name, "position": [x, 0, 0]}
    if facing_left: node["rotation"] = [0, 180, 0]
    return node

def roller(x, z=-45.0, name="Roller"):
    """Two spiked logs that roll in from the front down one lane: they reach the people's line after -z/6 seconds
    and 4 s later. The first one past its goal line wins the round (1.5 s after it crosses z 30)."""
    return [{"template": "SpikeRoller", "name": name, "position": [x, 0, z]},
            {"template": "SpikeRoller", "name": name + "b", "position": [x, 0, z - 25]}]

def door(x, z=1.6, y=0.0, name="ExitDoor"):
    return {"template": "ExitDoor", "name": name, "position": [x, y, z]}

def lion(x, y=0.1):
    return {"template": "LionProp", "name": "LionProp", "position": [x, y, 0]}

def drop(who, where, last=False, wait=1.5):
    return [f"grab {who}", f"carry over {where}", f"wait {wait}", "release", "wait 2" if last else "wait 1.6"]

def place(who, where, last=False):
    """Set a person down somewhere safe (a shelf): lower it most of the way before letting go."""
    return [f"grab {who}", f"carry over {where}", "wait 1.5", "lower 2", "release", "wait 2" if last else "wait 1.6"]

def under(who, where, depth, last=False):
    """Carry a person under a hanging wall: lower the claw first, then cross."""
    return [f"grab {who}", f"lower {depth}", f"carry over {where}", "wait 1.5", "release", "wait 2" if last else "wait 1.6"]


# ---- themes: scenery that makes each level its own place --------------------------------------------------------

def meadow(): return [deco("Tree", -3.2, 3.5), deco("Bush", 2.6, 2.2), deco("Cloud", -1.5, 4.5, 7.0), deco("Cloud", 3.0, 4.5, 8.0)]
def farm(): return [deco("House", 3.2, 3.8), deco("Fence", -2.5, 2.2), deco("Tree", -4.6, 3.6), deco("Cloud", 0.5, 4.5, 7.5)]
def desert(): return [deco("Cactus", -3.8, 2.6), deco("Cactus", 2.9, 3.4, scale=0.8), deco("Rock", 0.8, 2.4), deco("Mountain", -1.0, 4.8, scale=1.2)]
def snow(): return [deco("Pine", -3.6, 3.0), deco("Pine", 3.9, 3.6, scale=1.2), deco("Snowman", 1.6, 2.3), deco("Mountain", 0.0, 4.8, scale=1.4)]
def beach(): return [deco("Palm", -3.9, 2.8), deco("Palm", 3.5, 3.6, scale=0.9), deco("Rock", 1.2, 2.2, scale=0.7), deco("Cloud", -0.8, 4.5, 7.8)]
def forest(): return [deco("Pine", -4.2, 3.2), deco("Tree", -1.5, 4.0), deco("Pine", 2.0, 3.8, scale=1.3), deco("Bush", 4.0, 2.2)]
def castle(): return [deco("Tower", -3.6, 4.0), deco("Tower", 3.8, 4.0, scale=1.2), deco("Flag", 0.2, 3.6)]
def city(): return [deco("Lamp", -3.4, 2.4), deco("House", 0.5, 4.2, scale=1.3), deco("Lamp", 3.6, 2.4), deco("House", -2.0, 4.6)]
def factory(): return [deco("Pipe", -4.0, 2.6), deco("Pipe", 3.7, 3.4, scale=1.3), deco("Crate", 1.6, 2.2), deco("Crate", 2.2, 2.6, y=0.0)]
def cave(): return [deco("Crystal", -3.3, 2.4), deco("Crystal", 2.8, 2.8, scale=1.3), deco("Rock", 0.6, 3.0, scale=1.4), deco("Rock", -1.5, 2.0, scale=0.6)]
def circus(): return [deco("Tent", 0.0, 4.0), deco("Flag", -3.8, 2.8), deco("Flag", 3.8, 2.8), deco("Crate", 2.4, 2.0, scale=0.8)]
def volcano(): return [deco("Mountain", 1.0, 4.8, scale=1.5), deco("Rock", -3.5, 2.4), deco("Rock", 3.8, 2.0, scale=0.8), deco("Cactus", -1.2, 3.4, scale=0.6)]
def harbour(): return [deco("Crate", -3.9, 2.0), deco("Crate", -3.4, 2.6), deco("Lamp", 1.0, 2.6), deco("Flag", 3.8, 3.2), deco("Cloud", 2.0, 4.5, 7.2)]
def graveyard(): return [deco("Pumpkin", -3.0, 2.0), deco("Tree", 3.4, 3.4, scale=0.9), deco("Fence", 0.0, 2.8), deco("Pumpkin", 1.9, 2.0, scale=0.7)]
def jungle(): return [deco("Palm", -2.2, 3.8, scale=1.2), deco("Bush", -4.0, 2.0), deco("Tree", 3.0, 3.6), deco("Bush", 1.0, 2.4, scale=1.3)]
def orchard(): return [deco("Tree", -3.8, 3.0, scale=0.9), deco("Tree", -0.6, 3.6, scale=0.8), deco("Tree", 2.6, 3.2, scale=0.9), deco("Fence", 3.5, 2.0)]
def works(): return [deco("Crate", -4.0, 2.2), deco("Pipe", 0.5, 4.0), deco("Lamp", 3.8, 2.5), deco("Crate", 3.0, 2.2, scale=0.7)]
def ice(): return [deco("Snowman", -3.8, 2.4, scale=0.8), deco("Crystal", 3.6, 2.6), deco("Pine", 1.0, 4.2), deco("Mountain", -1.5, 4.8)]
def canyon(): return [deco("Mountain", -2.5, 4.8, scale=1.1), deco("Mountain", 3.0, 4.8, scale=0.9), deco("Cactus", 0.6, 2.6, scale=0.7), deco("Rock", -4.0, 2.2)]
def mill(): return [deco("Pine", -4.4, 3.6), deco("Crate", -0.9, 2.2, scale=0.8), deco("Pine", 1.4, 4.2, scale=1.2), deco("Cloud", -1.5, 4.5, 7.6)]
def garden(): return [deco("Bush", -3.8, 2.2), deco("Bush", -1.0, 2.8, scale=0.8), deco("House", 3.0, 4.0, scale=0.9), deco("Tree", 1.0, 4.2, scale=0.7)]


# ---- the levels -------------------------------------------------------------------------------------------------
# Each entry: title, the puzzle in a line or two, objects, winning plan, losing plan, and the traps that are there as
# a danger or decoy rather than part of the solution (with why).

def L(title, about, objects, win, lose, extra=None):
    return {"title": title, "about": about, "objects": objects, "win": win, "lose": lose, "extra": extra or {}}

def spot(name, x, y=0.0):
    """An empty marker the plans carry things over (a place to set a person down)."""
    return {"name": name, "position": [x, y, 0]}

def lane(x): return deco("Lane", x, 0.0, name="Lane")

def shelf(name, x, width, bottom, material="Plank"):
    """A shelf fixed to the back wall: a thin plank in the air, nothing under it."""
    return block(name, x, width, bottom + 0.4, material, bottom)

def platform(name, x, top, path, speed=1.0, pause=1.0, delay=0.0, children=None):
    """A moving platform (its top at top) that travels along path (offsets) and back, pausing at the ends."""
    controller = {"type": "PlatformController", "Points": [list(p) for p in path], "Speed": speed, "PauseTime": pause}
    if delay: controller["StartDelay"] = delay
    node = {"template": "MovingPlatform", "name": name, "position": [x, top, 0], "components": [controller]}
    if children: node["children"] = children
    return node

LEVELS = [
    # ---- 1-6: one idea each ----
    L("The saw", "One clown, one saw wheel. Take the clown with the claw and drop it into the wheel.",
      meadow() + [hostage("Hostage", -3.4), killer("Killer", 0.0), trap("SawTrap", 3.0)],
      drop("Killer", "SawTrap", True), drop("Hostage", "SawTrap", True)),
    L("The spikes", "A bed of spikes between the clown and the teddy: lift the clown over and let it fall.",
      farm() + [killer("Killer", -3.2), trap("SpikePit", -0.2), hostage("Hostage", 3.2)],
      drop("Killer", "SpikePit", True), drop("Hostage", "SpikePit", True)),
    L("The tank", "A clown on a sandy step beside a tank of water: it cannot swim.",
      beach() + [block("Step", -3.1, 2.0, 1.0, "Sand"), killer("Killer", -3.1, 1.0), trap("WaterPool", 0.4), hostage("Hostage", 3.4)],
      drop("Killer", "WaterPool", True), drop("Hostage", "WaterPool", True)),
    L("Two for the saw", "Two clowns side by side, one wheel: two trips.",
      forest() + [killer("Killer1", -3.8), killer("Killer2", -2.4), trap("SawTrap", 0.6), hostage("Hostage", 3.6)],
      drop("Killer1", "SawTrap") + drop("Killer2", "SawTrap", True), drop("Hostage", "SawTrap", True)),
    L("The red barrel", "Two clowns either side of a barrel, the teddy by the door. One clown dropped in sets it off for both.",
      city() + [door(-3.4), hostage("Hostage", -3.8), killer("Killer1", -0.9), trap("Barrel", 1.6), killer("Killer2", 3.9)],
      drop("Killer1", "Barrel", True), drop("Hostage", "Barrel", True)),
    L("The hot spring", "Magma fills the dip between two rocks: the clown on one, the teddy on the other.",
      volcano() + [block("RockL", -3.05, 2.5, 1.2, "DarkStone"), block("RockR", 3.05, 2.5, 1.2, "DarkStone"),
                   hostage("Hostage", -3.3, 1.2), trap("MagmaPool", 0.0), killer("Killer", 3.3, 1.2)],
      drop("Killer", "MagmaPool", True), drop("Hostage", "MagmaPool", True)),

    # ---- 7-15: new kinds, each alone first ----
    L("Live wire", "An electrified floor plate in the workshop. The clown gets a shock.",
      factory() + [hostage("Hostage", -3.6), killer("Killer", -0.2), trap("ZapFloor", 2.8)],
      drop("Killer", "ZapFloor", True), drop("Hostage", "ZapFloor", True)),
    L("Pull the plug", "Two clowns wade in the pool, too many for the one bed of spikes. Pull the plug out of the pool's floor: the water drains and the round is won.",
      beach() + [hostage("Hostage", -3.9), trap("SpikePit", -1.3), water(2.6), stopper(2.6), killer("Killer1", 1.2), killer("Killer2", 4.0)],
      ["grab 塞子", "wait 4"], drop("Hostage", "SpikePit", True),
      {"danger": {"SpikePit": "the teddy's danger; the plug wins the level"}}),
    L("Up on the shelf", "The clown waits up on a shelf; the scissors snip below it.",
      garden() + [hostage("Hostage", -3.5), trap("Scissors", 0.2), block("Shelf", 3.4, 1.8, 2.4, "Brick"), killer("Killer", 3.4, 2.4)],
      drop("Killer", "Scissors", True), drop("Hostage", "Scissors", True)),
    L("The tower cell", "The clown is shut in a narrow cell of walls the claw cannot pass. Go straight down the middle.",
      castle() + [hostage("Hostage", -3.7), trap("SawTrap", -0.6), wall("CellL", 2.55, 0.0, 3.6), wall("CellR", 4.45, 0.0, 3.6), killer("Killer", 3.5)],
      drop("Killer", "SawTrap", True), drop("Hostage", "SawTrap", True)),
    L("Wolves on the hill", "A wheel of wolves turns on a grassy mound.",
      jungle() + [killer("Killer", -3.4), block("Mound", 0.6, 3.0, 0.9, "Moss"), trap("WolfWheel", 0.6, on=0.9), hostage("Hostage", 3.8)],
      drop("Killer", "WolfWheel", True), drop("Hostage", "WolfWheel", True)),
    L("Stampede", "Lift the red button and a horse gallops out of the gate, taking whoever stands in its way. Put the teddy up on the haystack first.",
      farm() + [gate(-4.8), shelf("ButtonShelf", -3.4, 1.4, 2.3), stopper(-3.4, 2.7, "Button"), hostage("Hostage", -1.6), killer("Killer", 0.6),
                block("Haystack", 3.4, 2.2, 1.6, "Hay")],
      ["grab Hostage", "carry over Haystack", "wait 1.5", "lower 3.4", "release", "wait 1", "raise", "wait 1", "grab 塞子", "release", "wait 6"],
      ["grab 塞子", "release", "wait 6"]),
    L("The lion", "The lion is a prop the claw can carry: into the saw with it and the round is won.",
      circus() + [hostage("Hostage", -3.6), lion(-0.2), trap("SawTrap", 3.0)],
      ["grab LionProp", "carry over SawTrap", "wait 1.5", "release", "wait 2"], drop("Hostage", "SawTrap", True)),
    L("Night watch", "Two teddies keep watch in the graveyard, one up on a crypt; a clown creeps between them and the spikes.",
      graveyard() + [hostage("Hostage1", -3.9), killer("Killer", -1.4), trap("SpikePit", 1.3), block("Crypt", 3.8, 1.4, 1.6, "DarkStone"), hostage("Hostage2", 3.8, 1.6)],
      drop("Killer", "SpikePit", True), drop("Hostage1", "SpikePit", True)),
    L("Propeller", "Spinning blades in the orchard, a teddy either side.",
      orchard() + [hostage("Hostage1", -3.9), killer("Killer", -1.3), trap("SpinningScissors", 1.5), block("Bank", 4.0, 1.2, 1.4, "Moss"), hostage("Hostage2", 4.0, 1.4)],
      drop("Killer", "Scissors", True), drop("Hostage1", "Scissors", True)),

    # ---- 16-30: ducking, order, timing, precision, several hostages ----
    L("Low ceiling", "A beam hangs from the roof: the claw cannot pass it up high. Duck under it to fetch the clown and to bring it back.",
      cave() + [hostage("Hostage", -4.0), trap("SawTrap", -1.3), wall("Beam", 1.0, 5.2, 9.6), killer("Killer", 3.4)],
      ["lower 3.2", "grab Killer", "lower 3.2", "carry over SawTrap", "wait 1.5", "release", "wait 2"], drop("Hostage", "SawTrap", True)),
    L("Out of range", "The teddy stands too close to the barrel. Move it away before the clown goes in: the blast reaches four units.",
      harbour() + [spot("Pier", -3.9), killer("Killer1", -1.5), hostage("Hostage", 0.2), trap("Barrel", 2.5), killer("Killer2", 4.2)],
      ["grab Hostage", "carry over Pier", "wait 1.5", "lower 4", "release", "wait 2"] + drop("Killer1", "Barrel", True),
      drop("Killer1", "Barrel", True)),
    L("The acid works", "Two clowns on a loading platform, a vat of acid, the teddy by the door out.",
      works() + [door(-3.3), hostage("Hostage", -3.8), trap("AcidVat", -1.1), block("Platform", 2.4, 3.0, 1.5, "Steel"), killer("Killer1", 1.6, 1.5), killer("Killer2", 3.3, 1.5)],
      drop("Killer1", "AcidVat") + drop("Killer2", "AcidVat", True), drop("Hostage", "AcidVat", True)),
    L("The staircase", "Stone steps climb to the right; magma waits at the bottom. Two clowns on the steps, the teddy on top.",
      canyon() + [trap("MagmaPool", -2.2), block("Step1", 1.2, 1.2, 1.0), block("Step2", 2.4, 1.2, 2.0), block("Step3", 3.6, 1.2, 3.0),
                  killer("Killer1", 1.2, 1.0), killer("Killer2", 2.4, 2.0), hostage("Hostage", 3.6, 3.0)],
      drop("Killer2", "MagmaPool") + drop("Killer1", "MagmaPool", True), drop("Hostage", "MagmaPool", True)),
    L("The roller", "A spiked log rolls in from the front down the striped lane, where the teddy shelters under a low roof. Lifted under the roof it still hangs in the log's way: lower the claw beside the roof, carry the teddy out from under the eaves onto the grass, and let the other lane's log take the clown.",
      meadow() + [lane(-3.8), *roller(-3.8, -60, "Roller2"), killer("Killer", -3.8),
                  *roof("Roof", -2.9, -0.6, 4.0, posts=(-2.65, -0.6)), lane(-1.5), *roller(-1.5, -45), hostage("Hostage", -1.5), spot("Grass", 2.6)],
      ["lower 4.4", "grab Hostage", "carry over Grass", "wait 1.5", "release", "wait 8"], ["wait 12"]),
    L("The plug in the well", "Four clowns and no trap that could take them all. The plug sits at the bottom of a narrow well: straight down, no touching the walls.",
      ice() + [hostage("Hostage", -4.0), trap("Scissors", -1.5), killer("Killer1", 1.1), water(2.4), wall("WellL", 1.65, 0.0, 3.0), wall("WellR", 3.15, 0.0, 3.0),
               stopper(2.4), killer("Killer2", 3.9), block("Ledge", -1.5, 1.0, 4.3, "Ice", 4.0), killer("Killer3", -1.5, 4.3)],
      ["grab 塞子", "wait 4"], drop("Hostage", "Scissors", True),
      {"danger": {"Scissors": "the teddy's danger; the plug wins the level"}}),
    L("Bedtime", "One clown awake, one asleep on the floor; one bed of spikes.",
      graveyard() + [killer("Killer1", -1.1), killer("Killer2", -2.0, lie=True, turn=180), trap("SpikePit", 1.6), block("Crypt", 3.9, 1.2, 1.0, "DarkStone"), hostage("Hostage", 3.9, 1.0)],
      drop("Killer2", "SpikePit") + drop("Killer1", "SpikePit", True), drop("Hostage", "SpikePit", True)),
    L("Wolves and water", "The teddy up on a rock, a tank below it, a wheel of wolves turning on a root beyond the clown. Only the tank is for the clown.",
      jungle() + [block("Rock", -3.9, 1.2, 2.2, "DarkStone"), hostage("Hostage", -3.9, 2.2), trap("WaterPool", -1.3), killer("Killer", 1.2), block("Root", 3.7, 1.4, 0.8, "Bark"), trap("WolfWheel", 3.7, on=0.8)],
      drop("Killer", "WaterPool", True), drop("Hostage", "WaterPool", True),
      {"danger": {"WolfWheel": "it turns beside the clown; a careless swing feeds it the wrong one"}}),
    L("Two teddies, one horse", "This time the horse comes from the right. One teddy already sits on the bank; lift the other up beside it before you press the button.",
      farm() + [gate(4.8, facing_left=True), shelf("ButtonShelf", 3.6, 1.4, 2.3), stopper(3.6, 2.7, "Button"), hostage("Hostage1", 1.8), killer("Killer", -0.4),
                block("Bank", -3.6, 2.2, 1.6, "Moss"), hostage("Hostage2", -4.1, 1.6), spot("BankSpot", -3.3, 1.6)],
      ["grab Hostage1", "carry over BankSpot", "wait 1.5", "lower 3.4", "release", "wait 1", "raise", "wait 1", "grab 塞子", "release", "wait 6"],
      ["grab 塞子", "release", "wait 6"]),
    L("Bridge over the acid", "The acid runs in a channel under a plank bridge. Two clowns cross it; one teddy watches from the bank.",
      works() + [block("BankL", -3.6, 1.6, 1.2, "Brick"), hostage("Hostage", -3.8, 1.2), trap("AcidVat", -0.6), killer("Killer1", 1.8), block("BankR", 3.6, 1.6, 1.2, "Brick"), killer("Killer2", 3.6, 1.2)],
      drop("Killer1", "AcidVat") + drop("Killer2", "AcidVat", True), drop("Hostage", "AcidVat", True)),
    L("Two rollers", "Two lanes, two logs down each: one lane holds the teddy, the other the clown. Lift the teddy well clear, over the fallen log, and let the rollers do the rest.",
      forest() + [spot("Clearing", -3.5), deco("Rock", -2.2, 0.6, name="FallenLog", scale=0.8), lane(0.9), *roller(0.9, -60), hostage("Hostage", 0.9),
                  lane(3.4), *roller(3.4, -60, "Roller2"), killer("Killer", 3.4)],
      ["grab Hostage", "carry over Clearing", "wait 1.5", "lower 3", "release", "wait 9"],
      ["wait 12"]),
    L("The dark cave", "Crystals glow in a cave; the electric floor is at the bottom of a pit between two ledges.",
      cave() + [block("LedgeL", -3.2, 2.2, 2.0, "DarkStone"), killer("Killer1", -3.6, 2.0), trap("ZapFloor", 0.0), block("LedgeR", 3.2, 2.2, 2.0, "DarkStone"), killer("Killer2", 2.6, 2.0), hostage("Hostage", 3.9, 2.0)],
      drop("Killer1", "ZapFloor") + drop("Killer2", "ZapFloor", True), drop("Hostage", "ZapFloor", True)),
    L("Lion's share", "The lion crouches on a pedestal; the saw sits below a wall that the claw must go round.",
      circus() + [hostage("Hostage1", -4.0), block("Pedestal", -1.6, 1.4, 1.4, "Canvas"), lion(-1.6, 1.5), wall("Screen", 1.0, 4.6, 9.6), trap("SawTrap", 3.0), hostage("Hostage2", 0.4)],
      ["grab LionProp", "lower 3.4", "carry over SawTrap", "wait 1.5", "release", "wait 2"], under("Hostage1", "SawTrap", 3.4, True)),
    L("Castle walls", "Walls the claw cannot pass divide the courtyard. Carry the clown down one side and up the other.",
      castle() + [killer("Killer", -3.6), wall("Rampart", -1.8, 0.0, 5.0), hostage("Hostage", -0.4), trap("Scissors", 2.6), wall("Battlement", 0.8, 6.0, 9.6)],
      ["grab Killer", "carry over Hostage", "lower 2.2", "carry over Scissors", "wait 1.5", "release", "wait 2"], under("Hostage", "Scissors", 2.2, True)),
    L("The sawmill", "A conveyor runs from the dock in under the mill, where the saw turns out of the claw's reach; it waits at each end. The teddy and a clown ride it: lift the teddy off before the first trip, then set the other clown on the conveyor while it rests at the dock.",
      mill() + [door(-3.9), spot("Yard", -3.5), block("Stack", -2.0, 1.2, 1.6, "Plank"), killer("Killer2", -2.0, 1.6),
                platform("Conveyor", 0.3, 0.4, [(2.6, 0, 0)], speed=1.0, pause=4.0, delay=7.0), spot("Dock", 0.3),
                hostage("Hostage", -0.3, 0.4), killer("Killer1", 0.9, 0.4),
                wall("Mill", 3.2, 3.9, 9.6, thick=2.6), wall("MillFront", 2.1, 2.5, 3.9), saw_hung(3.3, 2.6)],
      ["grab Hostage", "carry over Yard", "wait 1.5", "lower 2", "release", "wait 1.6",
       "grab Killer2", "carry over Dock", "wait 5", "lower 2.4", "release", "wait 6"],
      ["wait 12"]),

    # ---- 31-43: everything together ----
    L("The ferry", "A ferry carries the teddy to and fro over the tank. Drop the clown in while the ferry is away, not onto the ferry.",
      harbour() + [killer("Killer", -3.6), trap("WaterPool", -0.6),
                   platform("Ferry", -0.6, 1.45, [(3.2, 0, 0)], speed=1.0, pause=7.0), hostage("Hostage", -0.6, 1.45)],
      drop("Killer", "WaterPool", True), drop("Hostage", "WaterPool", True)),

    L("Sleepwalkers", "The teddy sleepwalks in the roller's lane: lift it up onto the hill before the log comes. The clown sleeps on the grass and will not wake; drop it onto the spikes before the log has rolled by.",
      graveyard() + [trap("SpikePit", -3.8), lane(-1.5), *roller(-1.5, -76), hostage("Hostage", -1.5), killer("Killer", 2.0, lie=True, turn=180),
                     block("Hill", 3.7, 1.8, 1.2, "Moss"), spot("HillTop", 3.9, 1.2)],
      ["grab Hostage", "carry over HillTop", "wait 1.5", "lower 3", "release", "wait 2"] + drop("Killer", "SpikePit", True), ["wait 12"]),
    L("The magma gallery", "Two clowns on a gallery over the teddy's head, magma beyond the railing. Lift each clown off and over.",
      volcano() + [hostage("Hostage1", -3.9), trap("MagmaPool", -1.3), block("Gallery", 2.5, 3.0, 3.0, "DarkStone", 2.6), killer("Killer1", 1.6, 3.0), killer("Killer2", 3.4, 3.0), hostage("Hostage2", 2.5)],
      drop("Killer1", "MagmaPool") + drop("Killer2", "MagmaPool", True), drop("Hostage1", "MagmaPool", True)),
    L("Saw on rails", "The saw wheel rides a rail along the pit floor, back and forth. Drop each clown as it passes beneath.",
      works() + [block("LedgeL", -3.7, 1.4, 2.6, "Steel"), killer("Killer1", -3.8, 2.6), block("LedgeR", 3.6, 1.8, 2.6, "Steel"), killer("Killer2", 3.2, 2.6), hostage("Hostage", 4.3, 2.6),
                 platform("Rail", -1.0, 0.2, [(2.0, 0, 0)], speed=0.8, pause=1.5, children=[{"template": "SawTrap", "name": "SawTrap", "position": [0, 1.3, 0]}])],
      drop("Killer1", "SawTrap") + drop("Killer2", "SawTrap", True), drop("Hostage", "SawTrap", True)),
    L("Drain the moat", "Three clowns hold the battlement, too many for the one live floor. Pull the plug out of the moat between its walls: straight down the middle.",
      castle() + [trap("ZapFloor", -4.1), hostage("Hostage", -2.0), water(0.3), wall("MoatL", -0.6, 0.0, 2.4), wall("MoatR", 1.2, 0.0, 2.4), stopper(0.3),
                  block("Battlement", 3.2, 2.6, 1.6, "Stone"), killer("Killer1", 2.3, 1.6), killer("Killer2", 3.3, 1.6), killer("Killer3", 4.3, 1.6)],
      ["grab 塞子", "wait 4"], drop("Hostage", "ZapFloor", True),
      {"danger": {"ZapFloor": "the teddy's danger; the plug wins the level"}}),
    L("The lion's den", "The lion dozes in a walled den; three clowns look down from the balcony. Fetch the lion out of the den for the saw: one move wins.",
      circus() + [trap("SawTrap", -3.4), block("Stool", -0.9, 1.2, 1.0, "Canvas"), hostage("Hostage", -0.9, 1.0), wall("DenL", 0.6, 0.0, 2.2), lion(1.7), wall("DenR", 2.8, 0.0, 2.2),
                  killer("Killer1", 3.8), shelf("Balcony", 3.6, 1.8, 3.4), killer("Killer2", 3.1, 3.8), killer("Killer3", 4.1, 3.8)],
      ["grab LionProp", "carry over SawTrap", "wait 1.5", "release", "wait 2"], drop("Hostage", "SawTrap", True)),
    L("Wolves over the wire", "A live floor on the left, a wheel of wolves on a rock to the right, a teddy on the plinth between. Two clowns, two traps.",
      jungle() + [trap("ZapFloor", -3.8), killer("Killer1", -1.3), block("Plinth", 0.3, 1.8, 1.6, "Stone"), hostage("Hostage", -0.1, 1.6), killer("Killer2", 0.9, 1.6),
                  block("Rock", 3.7, 1.6, 0.8, "DarkStone"), trap("WolfWheel", 3.7, on=0.8)],
      drop("Killer1", "ZapFloor") + drop("Killer2", "WolfWheel", True), drop("Hostage", "ZapFloor", True)),
    L("Market day", "Stalls on the square: snipping scissors by the teddy's stall, spikes at the far end, a clown up on the cheese stall.",
      city() + [block("Stall", -3.9, 1.2, 1.2, "Roof"), hostage("Hostage", -3.9, 1.2), trap("Scissors", -1.4), killer("Killer1", 0.9),
                block("CheeseStall", 2.2, 0.8, 2.4, "Hay"), killer("Killer2", 2.2, 2.4), trap("SpikePit", 4.2)],
      drop("Killer1", "Scissors") + drop("Killer2", "SpikePit", True), drop("Hostage", "Scissors", True)),
    L("Let sleeping clowns lie", "One clown sleeps on the grass and will not wake; the other stands by the barrel. Drop the sleeper in: the blast takes them both, and the teddy up on its crate is just out of reach.",
      orchard() + [killer("Killer1", -3.6, lie=True), trap("Barrel", 0.8), killer("Killer2", 2.6), block("Crate", 4.3, 0.8, 1.0, "Plank"), hostage("Hostage", 4.3, 1.0)],
      drop("Killer1", "Barrel", True), drop("Hostage", "Barrel", True)),
    L("The long way round", "A tall wall, then a low beam: over the one and under the other with the clown, and into the spinning blades.",
      canyon() + [killer("Killer", -3.2), wall("Tall", -1.0, 0.0, 5.0), hostage("Hostage", 0.4), wall("Beam", 1.8, 5.6, 9.6), trap("SpinningScissors", 3.4)],
      ["grab Killer", "carry over Hostage", "lower 2.4", "carry over Scissors", "wait 1.5", "release", "wait 2"],
      ["grab Hostage", "lower 2.4", "carry over Scissors", "wait 1.5", "release", "wait 2"]),
    L("The button in the box", "The horse's button sits in a narrow box of walls: straight down for it. First lift the teddy off the road onto the hay.",
      farm() + [gate(-4.8), hostage("Hostage", -2.6), killer("Killer", -0.4), wall("BoxL", 0.8, 0.0, 2.0), stopper(1.6, 0.0, "Button"), wall("BoxR", 2.4, 0.0, 2.0),
                door(-0.4, 2.0), block("Haystack", 3.5, 1.6, 1.4, "Hay"), spot("HayTop", 3.2, 1.4)],
      ["grab Hostage", "carry over HayTop", "wait 1.5", "lower 3.2", "release", "wait 1", "raise", "wait 1", "grab 塞子", "release", "wait 6"],
      ["grab 塞子", "release", "wait 6"]),
    L("Acid and magma", "Magma on the left, acid on the right, a teddy high on a pillar between them and one on the ground. One clown for each.",
      volcano() + [trap("MagmaPool", -3.6), block("Mid", -1.2, 1.6, 2.0, "DarkStone"), killer("Killer1", -1.2, 2.0), block("Pillar", 0.4, 0.8, 3.0, "Stone"), hostage("Hostage1", 0.4, 3.0),
                   trap("AcidVat", 2.6), block("Post", 4.2, 0.6, 2.0, "Steel"), killer("Killer2", 4.2, 2.0)],
      drop("Killer1", "MagmaPool") + drop("Killer2", "AcidVat", True), drop("Hostage1", "AcidVat", True)),
    L("The last show", "The finale: a clown on the trapeze high over the far end, out of the blast's reach: the blades for that one. The barrel's blast takes the two clowns beside it but not the teddy at the door.",
      circus() + [door(-3.6), hostage("Hostage", -4.0), trap("SpinningScissors", -1.5), killer("Killer1", 0.9), trap("Barrel", 2.6), killer("Killer2", 4.2),
                  shelf("Trapeze", 4.0, 1.2, 4.4), killer("Killer3", 4.0, 4.8)],
      drop("Killer3", "Scissors") + drop("Killer1", "Barrel", True), drop("Hostage", "Scissors", True)),

]

def main():
    for i, level in enumerate(LEVELS, start=1):
        scene = {"objects": [{"template": "LevelBase", "name": "Level"}, {"template": "ClawMachine", "name": "ClawMachine"}]
                 + level["objects"]
                 + [{"name": "Solution", "components": [plan_of(level)]}]}
        with open(os.path.join(ROOT, f"Level{i}.json"), "w", encoding="utf-8") as f:
            f.write(f"// Level {i}, \"{level['title']}\": {level['about']}\n")
            for name, why in level["extra"].get("danger", {}).items():
                f.write(f"// {name} is there as a danger: {why}.\n")
            for name, why in level["extra"].get("decoy", {}).items():
                f.write(f"// {name} is a decoy: {why}.\n")
            f.write("// Written by tools/content/levels.py; change the design there and run it again rather than editing by hand.\n")
            f.write(dump(scene))
            f.write("\n")

def plan_of(level):
    plan = {"type": "LevelPlan", "Title": level["title"], "Win": level["win"], "Lose": level["lose"]}
    dangers = dict(level["extra"].get("danger", {}))
    # A roller comes down its lane whatever the player does: it is always there as a danger.
    for o in level["objects"]:
        if o.get("template") == "SpikeRoller": dangers.setdefault(o["name"], "it rolls down its lane whatever the player does")
    if dangers: plan["Dangers"] = list(dangers)
    if level["extra"].get("decoy"): plan["Decoys"] = list(level["extra"]["decoy"])
    return plan

def dump(scene):
    """One object a line, so the file reads like the list of what stands in the level."""
    lines = [json.dumps(o, ensure_ascii=False) for o in scene["objects"]]
    return '{\n  "objects": [\n    ' + ",\n    ".join(lines) + "\n  ]\n}"

if __name__ == "__main__":
    main()
