"""A tour of the doors, windows, trunk and lights, printing the scene's answers.

    python3 clients/python/examples/door_light_tour.py            # a headless scene of its own
    python3 clients/python/examples/door_light_tour.py --port 7799  # a scene already running in a window
"""

import argparse
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from vehiclescene import (BEAM_HIGH, BEAM_LOW, BEAM_OFF, BRAKE_LIGHT, FOG_LIGHT, TURN_HAZARD,  # noqa: E402
                          TURN_OFF, VehicleScene)

DOORS = ["left front", "right front", "left rear", "right rear"]


def tour(scene, pause):
    # each wait begins before its message is sent: a wait sees only the callbacks that come after it
    for i, door in enumerate(DOORS):
        opened = scene.expect("DoorStateCallback", where=lambda cb, i=i: cb.args == [i, True])
        scene.open_door(i, True)
        print("door %s:" % door, opened.wait())
        scene.wait(pause)
    for i, door in enumerate(DOORS):
        lowered = scene.expect("DoorWindowStateCallback")
        scene.open_window(i, True)
        print("window %s:" % door, lowered.wait())
    trunk = scene.expect("TrunkStateCallback")
    scene.open_trunk(True)
    print("trunk:", trunk.wait())
    scene.wait(pause)

    scene.set_beam(BEAM_LOW)          # the beam and the turn signals have no callback
    scene.wait(pause)
    scene.set_beam(BEAM_HIGH)
    scene.set_turn_signal(TURN_HAZARD)
    scene.wait(pause)
    for kind, name in ((BRAKE_LIGHT, "brake"), (FOG_LIGHT, "fog")):
        light = scene.expect("LightStateCallback")
        scene.set_light(kind, True)
        print("%s light:" % name, light.wait())
    scene.wait(pause)

    # and everything back
    closed = scene.expect("TrunkStateCallback", where=lambda cb: cb.args == [False])
    scene.set_turn_signal(TURN_OFF)
    scene.set_beam(BEAM_OFF)
    for kind in (BRAKE_LIGHT, FOG_LIGHT):
        scene.set_light(kind, False)
    for i in range(4):
        scene.open_window(i, False)
        scene.open_door(i, False)
    scene.open_trunk(False)
    print("trunk:", closed.wait())
    print("errors:", list(scene.errors) or "none")


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--port", type=int, help="connect to a scene listening on this TCP port instead of starting one")
    ap.add_argument("--pause", type=float, default=1.0, help="seconds of game time between steps")
    a = ap.parse_args()
    scene = VehicleScene.connect(port=a.port) if a.port else VehicleScene.start()
    try:
        if not a.port:
            scene.wait_ready()
        tour(scene, a.pause)
    finally:
        if a.port:
            scene.close()
        else:
            scene.quit()


if __name__ == "__main__":
    main()
