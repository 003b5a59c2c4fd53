"""Lengthens a course shape by opening its straights: at a seam between two floor tiles on a straight, everything
beyond the seam moves on along the way, the side walls that run across the seam grow with it, and new floor tiles
(ten units each, their colours taking turns as the tiles around them do) fill the opening. Jumps, stairs, walls,
bridges and turns are never cut, so every designed piece keeps its own shape and spacing; only the plain running
between them gets longer."""
from geometry import footprint, marker_box, rotate

FLOORS = ("Ground", "TiledGround")
TILE = 10.0
EPS = 0.01


def clean(v):
    """A coordinate rounded to thousandths, written as a whole number when it is one."""
    r = round(v, 3)
    return int(r) if r == int(r) else r


def forward(yaw):
    return rotate(0, 1, yaw)


def along(point, fwd):
    return point[0] * fwd[0] + point[1] * fwd[1]


def rect_of(piece):
    """The rectangle a shape piece covers: its scaled box, a turn marker's trigger, or its position."""
    if piece["piece"] == "TurnMarker":
        return marker_box(piece)
    if "scale" in piece:
        return footprint(piece)[:4]
    p = piece.get("position", [0, 0, 0])
    return (p[0], p[0], p[2], p[2])


def span(piece, fwd):
    """The stretch (first, last) of the way a piece covers along a heading."""
    x0, x1, z0, z1 = rect_of(piece)
    values = [along((x, z), fwd) for x in (x0, x1) for z in (z0, z1)]
    return min(values), max(values)


def is_floor(piece):
    return piece["piece"] in FLOORS and abs(piece.get("position", [0, 0, 0])[1] + 0.5) < EPS


def lengthwise_axis(piece, yaw):
    """The index of the piece's scale that runs along a heading (2 when the piece is turned like the heading)."""
    return 2 if round((piece.get("rotation", [0, 0, 0])[1] - yaw) % 180) % 180 == 0 else 0


class Seam:
    """A place on a straight where the course may open: the plane across the heading at `cut`, after path sample
    `index`; `before` is the floor tile that ends there and `after` the one that starts there."""

    def __init__(self, index, yaw, cut, before, after):
        self.index = index
        self.yaw = yaw
        self.fwd = forward(yaw)
        self.cut = cut
        self.before = before
        self.after = after


def seams(pieces, path, first, last, keep_clear):
    """The seams where the course can open between path samples first and last. A seam qualifies when only floor
    tiles meet at it and only side walls run across it, the way before it stays behind it and the way after it
    stays ahead, and nothing in `keep_clear` (kinds whose spacing matters: jump pads, walls, turn markers, finish
    lines) lies within 12 units of it."""
    found = []
    seen = set()
    floors = [p for p in pieces if is_floor(p)]
    # Each floor's stretch along and across a heading, worked out once per heading met.
    extents = {}
    for i in range(first, last):
        x, z, yaw, turning = path[i]
        if turning or path[i + 1][2] != yaw:
            continue
        fwd = forward(yaw)
        if yaw not in extents:
            extents[yaw] = [(f, span(f, fwd)[1], lateral(f, fwd)) for f in floors]
        here = along((x, z), fwd)
        nxt = along((path[i + 1][0], path[i + 1][1]), fwd)
        side = (fwd[1], -fwd[0])
        across = x * side[0] + z * side[1]
        for f, f1, (l0, l1) in extents[yaw]:
            if not (here <= f1 < nxt):
                continue
            if not (l0 < across < l1):
                continue
            key = (round(yaw), round(f1, 2))
            if key in seen:
                continue
            seen.add(key)
            seam = check(pieces, floors, path, i, yaw, f1, f, keep_clear)
            if seam is not None:
                found.append(seam)
    return found


def lateral(piece, fwd):
    x0, x1, z0, z1 = rect_of(piece)
    side = (fwd[1], -fwd[0])
    values = [x * side[0] + z * side[1] for x in (x0, x1) for z in (z0, z1)]
    return min(values), max(values)


def check(pieces, floors, path, i, yaw, cut, before, keep_clear):
    fwd = forward(yaw)
    b0, b1 = lateral(before, fwd)
    after = None
    for f in floors:
        f0, f1 = span(f, fwd)
        l0, l1 = lateral(f, fwd)
        if abs(f0 - cut) < EPS and abs(l0 - b0) < EPS and abs(l1 - b1) < EPS:
            after = f
    if after is None:
        return None
    for p in pieces:
        p0, p1 = span(p, fwd)
        crosses = p0 < cut - EPS and p1 > cut + EPS
        if crosses and p["piece"] != "LimitWall":
            return None
        if crosses:
            # Only side walls along the floor's edges grow; a divider or anything else across the seam is design.
            l0, l1 = lateral(p, fwd)
            if l1 - l0 > 1.5 or (l0 < b1 - 0.1 and l1 > b0 + 0.1):
                return None
        if p["piece"] in keep_clear and cut - 12 < p1 and p0 < cut + 12:
            l0, l1 = lateral(p, fwd)
            if l1 > b0 - 2 and l0 < b1 + 2:
                return None
    for j, (x, z, _, _) in enumerate(path):
        a = along((x, z), fwd)
        if (j <= i and a > cut + EPS) or (j > i and a < cut - EPS):
            return None
    return Seam(i, yaw, cut, before, after)


def open_seam(pieces, seam, length):
    """Opens the course at a seam by `length` units (a whole number of tiles)."""
    fwd = seam.fwd
    dx, dz = fwd[0] * length, fwd[1] * length
    for p in pieces:
        p0, p1 = span(p, fwd)
        pos = p.get("position")
        if pos is None:
            continue
        if p0 >= seam.cut - EPS:
            pos[0] = clean(pos[0] + dx)
            pos[2] = clean(pos[2] + dz)
        elif p1 > seam.cut + EPS:
            axis = lengthwise_axis(p, seam.yaw)
            p["scale"][axis] = clean(p["scale"][axis] + length)
            pos[0] = clean(pos[0] + dx / 2)
            pos[2] = clean(pos[2] + dz / 2)
    tiles = int(round(length / TILE))
    before, after = seam.before, seam.after
    colours = [before.get("material"), after.get("material")]
    if colours[0] == colours[1]:
        colours = [colours[0], colours[0]]
    at = pieces.index(before) + 1
    for k in range(tiles):
        tile = {key: (list(v) if isinstance(v, list) else v) for key, v in before.items()}
        tile["name"] = "%sOpen%d" % (before["name"], k + 1)
        centre = seam.cut + TILE * (k + 0.5)
        p0, p1 = span(before, fwd)
        shift = centre - (p0 + p1) / 2
        tile["position"] = [clean(before["position"][0] + fwd[0] * shift), before["position"][1],
                            clean(before["position"][2] + fwd[1] * shift)]
        tile["scale"] = list(before["scale"])
        tile["scale"][lengthwise_axis(before, seam.yaw)] = int(TILE)
        # Tiles take turns in colour: the first after the tile before the opening takes the other colour.
        tile["material"] = colours[1] if k % 2 == 0 else colours[0]
        if tile["material"] is None:
            del tile["material"]
        pieces.insert(at + k, tile)


def spread(seams_found, length, most):
    """Shares `length` (whole tiles) among at most `most` seams spread evenly along the way; returns (seam, units)."""
    tiles = int(round(length / TILE))
    if tiles <= 0 or not seams_found:
        return []
    count = min(most, tiles, len(seams_found))
    picked = []
    for k in range(count):
        want = (k + 0.5) / count * (len(seams_found) - 1)
        best = min(range(len(seams_found)), key=lambda j: abs(j - want))
        if seams_found[best] not in picked:
            picked.append(seams_found[best])
    shares = [tiles // len(picked) + (1 if k < tiles % len(picked) else 0) for k in range(len(picked))]
    return [(s, n * TILE) for s, n in zip(picked, shares)]
