"""Shared setup for the content scripts' tests: the scripts' folders on the import path, small courses built in code,
and a scratch copy of the content for the tests that run the scripts end to end."""
import contextlib
import io
import os
import shutil
import sys
import tempfile

TOOLS = os.path.normpath(os.path.join(os.path.dirname(__file__), ".."))
ROOT = os.path.normpath(os.path.join(TOOLS, ".."))
for folder in (os.path.join(TOOLS, "courses"), os.path.join(TOOLS, "tables"), TOOLS):
    if folder not in sys.path:
        sys.path.insert(0, folder)

from geometry import rotate  # noqa: E402

FLOOR_COLOURS = ("Materials/Floor", "Materials/FloorAlt")


def turned(x, z, yaw):
    """A point of a course laid along +z, on the same course turned to the heading `yaw`."""
    return rotate(x, z, yaw)


def block(kind, name, along, across=0.0, length=1.0, width=10.0, y=0.0, height=1.0, yaw=0, **extra):
    """A piece whose box covers `along` .. `along + length` of a course laid at heading `yaw`, centred `across`."""
    x, z = turned(across, along + length / 2, yaw)
    p = {"piece": kind, "name": name, "position": [x, y, z]}
    if yaw:
        p["rotation"] = [0, yaw, 0]
    p["scale"] = [width, height, length]
    p.update(extra)
    return p


def marker(name, along, yaw=0):
    """A turn marker facing the way (it turns nothing) whose 1-unit trigger lies across the floor at `along`."""
    x, z = turned(0, along + 0.5, yaw)
    return {"piece": "TurnMarker", "name": name, "position": [x, 0, z], "rotation": [0, yaw, 0],
            "fields": {"BoxCollider": {"center": [0, 1.5, 0], "size": [10, 3, 1]}}}


def straight(tiles=12, yaw=0, wall_breaks=(60,), width=10.0):
    """A straight course of 10-unit floor tiles in alternating colours from 0 along a heading, with side walls
    broken at `wall_breaks`, and its path: samples every half unit along the middle."""
    pieces = []
    for k in range(tiles):
        pieces.append(block("Ground", "Ground%d" % (k + 1), 10 * k, length=10, width=width, y=-0.5, yaw=yaw,
                            material=FLOOR_COLOURS[k % 2]))
    ends = [0] + [b for b in wall_breaks if 0 < b < 10 * tiles] + [10 * tiles]
    for k in range(len(ends) - 1):
        for side, name in ((-(width / 2 + 0.5), "SideWallLeft"), (width / 2 + 0.5, "SideWallRight")):
            pieces.append(block("LimitWall", "%s%d" % (name, k + 1), ends[k], across=side, length=ends[k + 1] - ends[k],
                                width=1, y=0.3, height=2.6, yaw=yaw, material="Materials/LimitWall"))
    path = [turned(0, 0.25 + 0.5 * k, yaw) + (yaw, False) for k in range(tiles * 20)]
    return pieces, path


def along(piece, yaw=0):
    """How far along a course laid at heading `yaw` a piece's centre lies."""
    x, _, z = piece["position"]
    return turned(x, z, -yaw)[1]


def across(piece, yaw=0):
    """How far to the right of a course laid at heading `yaw` a piece's centre lies."""
    x, _, z = piece["position"]
    return turned(x, z, -yaw)[0]


def by_name(pieces):
    return {p["name"]: p for p in pieces}


@contextlib.contextmanager
def quiet():
    """Keeps what the scripts print about the levels they build off the terminal; yields what was printed."""
    printed = io.StringIO()
    with contextlib.redirect_stdout(printed):
        yield printed


class ScratchContent:
    """A scratch repository holding copies of the content scripts, the course shapes and the tables, with the level
    table cut down to the given levels: the scripts run on it as they do on the real one."""

    def __init__(self, levels):
        self.levels = list(levels)
        self.root = tempfile.mkdtemp(prefix="squirm-content-test-")
        for folder in ("tools/courses", "tools/tables", "assets/tables"):
            shutil.copytree(os.path.join(ROOT, folder), os.path.join(self.root, folder),
                            ignore=shutil.ignore_patterns("__pycache__", "*.png", "*.md"))
        os.makedirs(os.path.join(self.root, "assets", "resources", "Levels"))
        shutil.copy(os.path.join(TOOLS, "check_content.py"), os.path.join(self.root, "tools"))
        rows = self.path("assets/tables/AlienRunLevelCfg.csv")
        with open(rows, encoding="utf-8") as f:
            lines = f.read().splitlines()
        kept = [lines[0]] + [line for line in lines[1:] if int(line.split(",")[0]) in self.levels]
        with open(rows, "w", encoding="utf-8", newline="\n") as f:
            f.write("\n".join(kept) + "\n")

    def clone(self):
        """Another scratch repository holding what this one holds now."""
        other = ScratchContent.__new__(ScratchContent)
        other.levels = list(self.levels)
        other.root = tempfile.mkdtemp(prefix="squirm-content-test-")
        shutil.rmtree(other.root)
        shutil.copytree(self.root, other.root)
        return other

    def path(self, relative):
        return os.path.join(self.root, *relative.split("/"))

    def level(self, n):
        return self.path("assets/resources/Levels/Level%d.level" % n)

    def read(self, relative):
        with open(self.path(relative), encoding="utf-8") as f:
            return f.read()

    def write(self, relative, text):
        with open(self.path(relative), "w", encoding="utf-8", newline="\n") as f:
            f.write(text)

    def snapshot(self):
        """Every file of the tables and level folders, by path, as bytes."""
        found = {}
        for folder in ("assets/tables", "assets/resources/Levels"):
            base = self.path(folder)
            for here, _, names in os.walk(base):
                for name in names:
                    with open(os.path.join(here, name), "rb") as f:
                        found[os.path.relpath(os.path.join(here, name), self.root).replace(os.sep, "/")] = f.read()
        return found

    def run(self, script, *args):
        """Runs one of the scratch copy's scripts; returns (exit code, what it printed)."""
        import subprocess
        done = subprocess.run([sys.executable, self.path(script)] + [str(a) for a in args], cwd=self.root,
                              capture_output=True, text=True)
        return done.returncode, done.stdout + done.stderr

    def settle(self):
        """Lays the courses out, sets the rows from them and lays the courses out again on those rows."""
        code, out = self.run("tools/courses/lay_out_courses.py", *self.levels)
        if code != 0:
            raise AssertionError("lay_out_courses.py failed: " + out)
        self.rows_then_courses()

    def rows_then_courses(self):
        for script, args in (("tools/tables/level_rows.py", ()), ("tools/courses/lay_out_courses.py", self.levels)):
            code, out = self.run(script, *args)
            if code != 0:
                raise AssertionError("%s failed: %s" % (script, out))

    def remove(self):
        shutil.rmtree(self.root, ignore_errors=True)
