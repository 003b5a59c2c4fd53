#!/usr/bin/env python3
"""Checks that the shipped level documents, level rows and upgrade ladders are what the content scripts make of them.

    python3 tools/check_content.py [--root DIR]

The upgrade ladders (assets/tables HPCfg, DamageCfg, AttackSpeedCfg, IncomeCfg, RangeCfg) are written from their
curves (tools/tables/ladders.py). The level rows (assets/tables/AlienRunLevelCfg.csv: HP, damage, attackSpeed,
goldDrop) are worked back from the monsters each level document puts on the fighter's stretch
(tools/tables/level_rows.py), and the level documents (assets/resources/Levels) are laid out from the course shapes
and the rows (tools/courses/lay_out_courses.py). This runs the three scripts, in that order, on a copy of the content
and compares every file they write with the shipped one.
It fails, naming each file and its first differing line, when a level or a row was edited by hand in a way the
scripts would undo, when a course shape, a design line or a script changed without the scripts being run again, or
when the rows no longer follow the monsters the courses put on the stretch.
"""
import argparse
import os
import shutil
import subprocess
import sys
import tempfile

# What the scripts read and write, relative to the repository root.
SCRIPTS = ("tools/courses", "tools/tables")
CONTENT = ("assets/tables", "assets/resources/Levels")
ROWS = "assets/tables/AlienRunLevelCfg.csv"
RUN_AGAIN = "python3 tools/tables/ladders.py && python3 tools/tables/level_rows.py && python3 tools/courses/lay_out_courses.py"


def level_ids(root):
    """The level numbers the level table has rows for."""
    with open(os.path.join(root, ROWS), encoding="utf-8") as f:
        header = f.readline().strip().split(",")
        column = header.index("id")
        return [line.split(",")[column] for line in f if line.strip()]


def files_under(root, folder):
    """The files of a folder, as paths relative to root (an absent folder has none)."""
    found = set()
    base = os.path.join(root, folder)
    for here, _, names in os.walk(base):
        for name in names:
            if name.endswith(".pyc"):
                continue
            found.add(os.path.relpath(os.path.join(here, name), root).replace(os.sep, "/"))
    return found


def first_difference(shipped, made):
    """The first line (1-based) where two texts differ, with both versions of it."""
    a, b = shipped.split("\n"), made.split("\n")
    for i in range(max(len(a), len(b))):
        x = a[i] if i < len(a) else "(end of file)"
        y = b[i] if i < len(b) else "(end of file)"
        if x != y:
            return i + 1, x, y
    return 1, "(the same text in other bytes)", ""


def clip(text, width=150):
    return text if len(text) <= width else text[:width - 3] + "..."


def run(work, *command):
    done = subprocess.run([sys.executable] + list(command), cwd=work, capture_output=True, text=True)
    if done.returncode != 0:
        problem = (done.stderr or done.stdout).strip().splitlines()
        raise RuntimeError("%s failed: %s" % (command[0], problem[-1] if problem else "exit code %d" % done.returncode))


def check(root):
    """The problems found, one message each; an empty list when the shipped content is what the scripts make."""
    work = tempfile.mkdtemp(prefix="squirm-content-")
    try:
        for folder in SCRIPTS + CONTENT:
            source = os.path.join(root, folder)
            if os.path.isdir(source):
                shutil.copytree(source, os.path.join(work, folder), ignore=shutil.ignore_patterns("__pycache__"))
        try:
            run(work, "tools/tables/ladders.py")
            run(work, "tools/tables/level_rows.py")
            run(work, "tools/courses/lay_out_courses.py", *level_ids(work))
        except RuntimeError as e:
            return [str(e)]
        problems = []
        for folder in CONTENT:
            # The copy holds every shipped file and whatever the scripts wrote besides.
            for path in sorted(files_under(work, folder)):
                shipped_path, made_path = os.path.join(root, path), os.path.join(work, path)
                if not os.path.exists(shipped_path):
                    problems.append("%s: the scripts make it but it is not shipped" % path)
                    continue
                with open(shipped_path, "rb") as f:
                    shipped = f.read()
                with open(made_path, "rb") as f:
                    made = f.read()
                if shipped != made:
                    line, old, new = first_difference(shipped.decode("utf-8", "replace"), made.decode("utf-8", "replace"))
                    problems.append("%s: line %d is not what the scripts make of it\n  shipped: %s\n  made:    %s"
                                    % (path, line, clip(old), clip(new)))
        return problems
    finally:
        shutil.rmtree(work, ignore_errors=True)


def main(argv):
    parser = argparse.ArgumentParser(description="Checks the level documents and level rows against the scripts.")
    parser.add_argument("--root", default=os.path.normpath(os.path.join(os.path.dirname(__file__), "..")),
                        help="the repository root (default: the one this script is in)")
    args = parser.parse_args(argv)
    problems = check(args.root)
    for p in problems:
        print(p)
    if problems:
        print("content check: %d problem(s); run `%s` and commit what they write (a change they would undo belongs "
              "in the course shapes, the design lines or the scripts)" % (len(problems), RUN_AGAIN))
        return 1
    print("content check: the %d level documents, the level rows and the ladders are what the scripts make of them"
          % len(level_ids(args.root)))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
