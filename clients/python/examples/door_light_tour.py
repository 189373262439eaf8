"""A tour of the doors, windows, trunk and lights, printing the scene's answers.

    python3 clients/python/examples/door_light_tour.py            # a headless scene of its own
    python3 clients/python/examples/door_light_tour.py --port 7799  # a scene already running in a window
"""

import argparse
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from vehiclescene import VehicleScene  # noqa: E402

DOORS = ["left front", "right front", "left rear", "right rear"]


def tour(scene, pause):
    for i, door in enumerate(DOORS):
        scene.send("OnControllerDoorState", index=i, state=True)
        print("door %s:" % door, scene.wait_for("DoorStateCallback", where=lambda cb: cb.args == [i, True]))
        scene.wait(pause)
    for i, door in enumerate(DOORS):
        scene.send("OnControllerCarWindowState", index=i, state=True)
        print("window %s:" % door, scene.wait_for("DoorWindowStateCallback"))
    scene.send("OnControllerTrunkState", state=True)
    print("trunk:", scene.wait_for("TrunkStateCallback"))
    scene.wait(pause)

    scene.send("OnBeamLightState", state=1)          # low beam
    scene.wait(pause)
    scene.send("OnBeamLightState", state=2)          # high beam
    scene.send("OnTurnLightState", state=3)          # hazard lights
    scene.wait(pause)
    for kind, name in ((0, "brake"), (1, "fog")):
        scene.send("OnControllerLightState", type=kind, state=True)
        print("%s light:" % name, scene.wait_for("LightStateCallback"))
    scene.wait(pause)

    # and everything back
    scene.send("OnTurnLightState", state=0)
    scene.send("OnBeamLightState", state=0)
    for kind in (0, 1):
        scene.send("OnControllerLightState", type=kind, state=False)
    for i in range(4):
        scene.send("OnControllerCarWindowState", index=i, state=False)
        scene.send("OnControllerDoorState", index=i, state=False)
    scene.send("OnControllerTrunkState", state=False)
    print("trunk:", scene.wait_for("TrunkStateCallback", where=lambda cb: cb.args == [False]))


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
