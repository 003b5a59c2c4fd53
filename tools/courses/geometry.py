"""Plane geometry of course pieces shared by the course scripts: yaws, turned vectors and the rectangles pieces cover."""
import math


def yaw_of(piece):
    """The yaw of a piece in degrees, 0 to 360."""
    r = piece.get("rotation", [0, 0, 0])
    return r[1] % 360


def rotate(x, z, yaw_degrees):
    """Rotates a horizontal vector by a yaw: +z turns towards +x as the yaw grows."""
    a = math.radians(yaw_degrees)
    return (x * math.cos(a) + z * math.sin(a), -x * math.sin(a) + z * math.cos(a))


def footprint(piece):
    """The axis-aligned rectangle (x0, x1, z0, z1) and top of a block piece (unit cube scaled, turned by 0/90/180/270)."""
    p = piece.get("position", [0, 0, 0])
    s = piece.get("scale", [1, 1, 1])
    yaw = yaw_of(piece)
    hx, hz = s[0] / 2, s[2] / 2
    if round(yaw) % 180 == 90:
        hx, hz = hz, hx
    return (p[0] - hx, p[0] + hx, p[2] - hz, p[2] + hz, p[1] + s[1] / 2, p[1] - s[1] / 2)


def marker_box(piece):
    """The rectangle (x0, x1, z0, z1) of a turn marker's trigger box."""
    p = piece.get("position", [0, 0, 0])
    yaw = yaw_of(piece)
    fields = piece.get("fields", {}).get("BoxCollider", {})
    c = fields.get("center", [0, 0, 0])
    size = fields.get("size", [1, 1, 1])
    cx, cz = rotate(c[0], c[2], yaw)
    hx, hz = size[0] / 2, size[2] / 2
    if round(yaw) % 180 == 90:
        hx, hz = hz, hx
    x, z = p[0] + cx, p[2] + cz
    return (x - hx, x + hx, z - hz, z + hz)


def inside(rect, x, z, pad=0.0):
    """Whether a point lies in a rectangle grown by pad."""
    return rect[0] - pad <= x <= rect[1] + pad and rect[2] - pad <= z <= rect[3] + pad
