# random-input.py FRAMES SEED: a random input script of that many frames (taps, drags, tilts, arrow keys), the same
# for the same seed. Used by soak.sh and window-soak.sh.
import random, sys
frames, seed = int(sys.argv[1]), int(sys.argv[2])
rng = random.Random(seed)
held = False
frame = 1
while frame <= frames:
    r = rng.random()
    # Positions a little beyond the window too: a finger can slide off the screen.
    x, y = rng.uniform(-40, 1320), rng.uniform(-40, 760)
    if r < 0.30 and not held:
        print(f"{frame} press {x:.1f} {y:.1f}"); held = True
    elif r < 0.55 and held:
        print(f"{frame} move {x:.1f} {y:.1f}")
    elif r < 0.80 and held:
        print(f"{frame} release"); held = False
    elif r < 0.90:
        print(f"{frame} tilt {rng.uniform(-1.5, 1.5):.3f} {rng.uniform(-1.5, 1.5):.3f} {rng.uniform(-1.5, 1.5):.3f}")
    else:
        print(f"{frame} key {rng.choice(['Left', 'Right', 'Up', 'Down'])}")
    frame += rng.choice([1, 1, 2, 3, 5, 8, 20, 60])
