"""Reads a mocha JSON report (the json reporter's output file); prints "passed failed".
A missing or unreadable report counts as one failure: the suite did not run to its end."""
import json
import sys

try:
    with open(sys.argv[1], encoding="utf-8") as f:
        stats = json.load(f)["stats"]
    print(stats["passes"], stats["failures"])
except (OSError, ValueError, KeyError):
    print(0, 1)
