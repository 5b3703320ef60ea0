#!/usr/bin/env python3
"""Starts a new level: writes content/Scenes/LevelN.json once, with the level base, the claw, a teddy, a clown,
a saw wheel and a plan to replace. It never overwrites a level that exists: levels are edited as their JSON files
from then on (open the game with --content-dir content --watch --level N and prove it with --check-levels --level N).

    python3 tools/content/new_level.py 44 "The new idea" "one line: what the player must find"
"""
import os, sys

SCENES = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Scenes")

TEMPLATE = """// Level {n}, "{title}": {idea}
{{
  "objects": [
    {{"template": "LevelBase", "name": "Level"}},
    {{"template": "ClawMachine", "name": "ClawMachine"}},
    {{"template": "Hostage", "name": "Hostage", "position": [-3.2, 0.0, 0]}},
    {{"template": "Killer", "name": "Killer", "position": [0.0, 0.0, 0]}},
    {{"template": "SawTrap", "name": "SawTrap", "position": [3.0, 1.3, 0]}},
    {{"name": "Solution", "components": [{{"type": "LevelPlan", "Title": "{title}",
      "Win": ["grab Killer", "carry over SawTrap", "wait 1.5", "release", "wait 2"],
      "Lose": ["grab Hostage", "carry over SawTrap", "wait 1.5", "release", "wait 2"]}}]}}
  ]
}}
"""

def main(argv):
    if len(argv) != 4 or not argv[1].isdigit():
        print(__doc__.strip(), file=sys.stderr)
        return 2
    n, title, idea = int(argv[1]), argv[2], argv[3]
    for text in (title, idea):
        if '"' in text or "\\" in text or "\n" in text:
            print("the title and the idea are one line without quotes or backslashes", file=sys.stderr)
            return 2
    path = os.path.join(SCENES, f"Level{n}.json")
    try:
        with open(path, "x", encoding="utf-8") as f:
            f.write(TEMPLATE.format(n=n, title=title, idea=idea))
    except FileExistsError:
        print(f"{path} exists already: edit it rather than writing it again", file=sys.stderr)
        return 1
    print(f"wrote {path}")
    return 0

if __name__ == "__main__":
    sys.exit(main(sys.argv))
