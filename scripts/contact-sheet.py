#!/usr/bin/python3
"""Renders the look-review contact sheets: the car with doors, windows and trunk open and the
lights on, from 8 yaws at pitch 5 and 30, by day and by night, in a real window under a virtual X
server, then tiles the shots into one downscaled PNG per screen size and time of day.

    /usr/bin/python3 scripts/contact-sheet.py [--dll PATH] [--name after] [--sizes 1280x720,1920x720] [--times day,night]

Needs xvfb (xvfb-run) and python3-pil. Full-size shots stay in out/sheet/ for a close look;
sheets go to docs/gallery/sheet-NAME-WxH.png (by day) and sheet-NAME-night-WxH.png."""
import argparse
import os
import subprocess

from PIL import Image, ImageDraw

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
YAWS = [0, 45, 90, 135, 180, 225, 270, 315]
PITCHES = [5, 30]


def script(name, size, yaw_offset, night=False):
    lines = ['{"wait": 1.5}']
    msg = lambda text: lines.append('{"message": "%s"}' % text.replace("\n", "\\n"))
    if night:
        msg("name=OnControllerDayAndNightState\nstate=True")
    for i in range(4):
        msg("name=OnControllerDoorState\nindex=%d\nstate=True" % i)
        msg("name=OnControllerCarWindowState\nindex=%d\nstate=True" % i)
    msg("name=OnControllerTrunkState\nstate=True")
    msg("name=OnBeamLightState\nstate=1")
    msg("name=OnControllerLightState\ntype=0\nstate=True")
    msg("name=OnControllerLightState\ntype=1\nstate=True")
    shots = []
    for pitch in PITCHES:
        for yaw in YAWS:
            msg("name=OnCarTargetAngle\nx=%d\ny=%d" % (pitch, (yaw + yaw_offset) % 360))
            lines.append('{"wait": 2.5}')
            shot = "out/sheet/%s-%s-p%d-y%03d.png" % (name, size, pitch, yaw)
            lines.append('{"screenshot": "%s"}' % shot)
            shots.append((pitch, yaw, shot))
    lines.append('{"quit": true}')
    path = os.path.join(ROOT, "out", "sheet", "%s-%s.jsonl" % (name, size))
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")
    return path, shots


def render(dll, name, size, yaw_offset, night):
    os.makedirs(os.path.join(ROOT, "out", "sheet"), exist_ok=True)
    path, shots = script(name, size, yaw_offset, night)
    subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24", "dotnet", dll, "--size", size,
                    "--host", "none", "--script", os.path.relpath(path, ROOT), "--exit-after-script"],
                   cwd=ROOT, check=True)
    return shots


def sheet(name, size, shots, tile_width):
    first = Image.open(os.path.join(ROOT, shots[0][2]))
    tw = tile_width
    th = round(first.height * tw / first.width)
    cols, label = len(YAWS) // 2, 18
    rows = len(shots) // cols
    out = Image.new("RGB", (cols * tw, rows * (th + label)), (20, 20, 20))
    draw = ImageDraw.Draw(out)
    for i, (pitch, yaw, shot) in enumerate(shots):
        x, y = (i % cols) * tw, (i // cols) * (th + label)
        out.paste(Image.open(os.path.join(ROOT, shot)).convert("RGB").resize((tw, th), Image.LANCZOS), (x, y + label))
        draw.text((x + 6, y + 3), "%s  pitch %d  yaw %d" % (name, pitch, yaw), fill=(230, 230, 230))
    dest = os.path.join(ROOT, "docs", "gallery", "sheet-%s-%s.png" % (name, size))
    out.quantize(256, method=Image.Quantize.MEDIANCUT, dither=Image.Dither.NONE).save(dest, optimize=True)
    print("%s: %d bytes" % (os.path.relpath(dest, ROOT), os.path.getsize(dest)))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--dll", default=os.path.join(ROOT, "src/App/bin/Release/net10.0/VehicleScene.dll"))
    ap.add_argument("--name", default="after")
    ap.add_argument("--sizes", default="1280x720,1920x720")
    ap.add_argument("--tile", type=int, default=400)
    ap.add_argument("--yaw-offset", type=int, default=0,
                    help="added to every requested yaw, for a build whose car faced the other way (labels keep the nominal yaw)")
    ap.add_argument("--times", default="day,night")
    a = ap.parse_args()
    for time in a.times.split(","):
        if time not in ("day", "night"):
            ap.error("--times takes day and/or night, not " + time)
        name = a.name if time == "day" else a.name + "-night"
        for size in a.sizes.split(","):
            shots = render(os.path.abspath(a.dll), name, size, a.yaw_offset, time == "night")
            sheet(name, size, shots, a.tile)


if __name__ == "__main__":
    main()
