#!/usr/bin/env python3
"""Writes assets/Res/Scenes/GameScene.scene, the world map scene, from the map layout of docs/content.md.

Run from the repository root:  python3 tools/scene/make_gamescene.py
The positions are the ones docs/content.md lists (GameSceneContentTests checks the scene against the tables and
that document). Pictures load at 100 pixels per world unit, so each picture's scale sets its size on the map.
"""
import json, pathlib, re

ROOT = pathlib.Path(__file__).resolve().parents[2]
CONTENT = (ROOT / "docs/content.md").read_text(encoding="utf-8")
CONFIGS = ROOT / "assets/Res/Configs"


def table_after(heading):
    """Rows (lists of cells) of the first markdown table after the heading line."""
    text = CONTENT[CONTENT.index(heading):]
    rows = []
    for line in text.splitlines()[1:]:
        if line.startswith("|"):
            cells = [c.strip() for c in line.strip().strip("|").split("|")]
            if not set("".join(cells)) <= set("-: "):
                rows.append(cells)
        elif rows:
            break
    return rows[1:]


def pos(cell):
    x, y = re.match(r"\((-?[\d.]+),\s*(-?[\d.]+)\)", cell).groups()
    return float(x), float(y)


def num(v):
    return ("%g" % v)


towns = {r[0].strip("`"): pos(r[2]) for r in table_after("### Towns")}
spawns = [(r[2].strip("`"), r[3].strip("`"), pos(r[4])) for r in table_after("### Spawn points of the monsters")]
boxes = [(int(r[0]), r[1], pos(r[2])) for r in table_after("### Floating boxes")]
town_rows = json.loads((CONFIGS / "tbtown.json").read_text(encoding="utf-8"))
box_rows = {r["id"]: r for r in json.loads((CONFIGS / "tbfloatbox.json").read_text(encoding="utf-8"))}

out = []
w = out.append
w("# The world map scene, written by tools/scene/make_gamescene.py from docs/content.md; edit the")
w("# script, not this file. 1 world unit = 16 map pixels; pictures load at 100 pixels per unit, so a 512 px map tile")
w("# at scale 6.25 covers its 32 x 32 units (6.26: tiles overlap a little so no seam shows).")
w("object MainCamera")
w("  tag MainCamera")
w("  position -78 -112 -10")
w("  component Camera")
w("    orthographicSize 22")
w("    depth 0")
w("    cullingMask -33")
w("    backgroundColor #a9d8e8")
w("  component MapControls")

w("object MapTiles")
for col in range(8):
    for row in range(10):
        w(f"  object map_{col}_{row}")
        w(f"    position {-112 + 32 * col} {-144 + 32 * row}")
        # A hair over 32 units, so neighbouring tiles overlap and no seam shows between them.
        w("    scale 6.26 6.26")
        w("    component MapSprite")
        w(f"      sprite Sprites/Map/map_{col}_{row}")
        w("      sortingOrder -100")
        w("      edgeInset 0.5")
        # Loaded only near the camera's view, let go when far: a player sees a few of the 80 tiles at a time.
        w("      streamMargin 24")

# The painted area's rim: the tortoise cannot walk off into the cloud sea's edge. The walls stand inside the picture
# by the tortoise's picture beyond its collider (2 units of figure around a 1.4 collider; its bar 2.6 above), so the
# camera, which never shows past the picture, always shows the whole tortoise, even at its closest zoom.
w("object MapBounds")
for name, x, y, sx, sy in [("West", -128, 0, 2, 324), ("East", 128, 0, 2, 324), ("South", 0, -160, 260, 2), ("North", 0, 158, 260, 2)]:
    w(f"  object {name}")
    w(f"    position {x} {y}")
    w("    component BoxCollider2D")
    w(f"      size {sx} {sy}")

w("object Map")
w("  tag Map")
for t in town_rows:
    tid = t["id"]
    x, y = towns[tid]
    w(f"  object {tid}")
    w(f"    position {num(x)} {num(y)}")
    # What a tap on the town hits (the main screen opens the town's window); a trigger, so the tortoise rides in.
    w("    component BoxCollider2D")
    w("      isTrigger true")
    w("      size 12 12")
    w("    object Icon")
    w("      scale 5 5")
    w("      component MapSprite")
    w(f"        sprite {t['iconList'][0]}")
    w("        sortingOrder 0")
    w("      component BuildingEntity")
    w("    object ParticlePoint")
    w("      position 0 2")
    w("    object LabelBg")
    w("      position 0 -9.4")
    w("      scale 1.6 1.6")
    w("      component MapSprite")
    w("        sprite UI/Kit/title_ribbon")
    w("        sortingOrder 30")
    w("      object Label")
    w("        position 0 0.04")
    w("        component TextRenderer")
    # The label's text is the town's name in the player's language, written by the game when the map loads.
    w("          FontSize 50")
    w("          Size 520 80")
    w("          PixelsPerUnit 100")
    w("          WordWrap false")
    w("          Color #fff3d6")
    w("          SortingOrder 31")
    w("    object point")
    for (mt, point, (px, py)) in spawns:
        if mt != tid:
            continue
        w(f"      object {point}")
        w(f"        position {num(px - x)} {num(py - y)}")

w("object FloatParent")
w("  tag FloatParent")
for i, (bid, kind, (x, y)) in enumerate(boxes):
    assert bid in box_rows, bid
    picture = "Icons/Items/box" if kind == "Single" else "Icons/Items/gift"
    w(f"  object {bid}")
    w("    tag Box")
    w(f"    position {num(x)} {num(y)}")
    w("    component BoxCollider2D")
    w("      isTrigger true")
    w("      size 3.4 3.4")
    w("    object Shadow")
    w("      position 0 -1.7")
    w("      scale 3.4 1")
    w("      component GroundShadow")
    w("        SortingOrder 4")
    w("    object Figure")
    w("      scale 1.5 1.5")
    w("      component MapSprite")
    w(f"        sprite {picture}")
    w("        sortingOrder 5")
    w("      component FloatBob")
    w(f"        phase {num(round(i * 0.37 % 1, 2))}")

(ROOT / "assets/Res/Scenes/GameScene.scene").write_text("\n".join(out) + "\n", encoding="utf-8")
print(f"GameScene.scene: {len(town_rows)} towns, {len(spawns)} spawn points, {len(boxes)} boxes")
