#!/usr/bin/env bash
# Long attacks on a build, kept out of CI (they take minutes to hours).
#
#   tools/soak.sh [RUNS]            kill soak: RUNS automatic attempts (default 1000) in one data folder,
#                                   each killed at a random moment 0.05-1 s after it starts (every tenth
#                                   plays to its end, so the reported coins keep rising); after each run
#                                   the settings must parse, no file may have been set aside as damaged,
#                                   and coins and progress never go back from what the last finished
#                                   run reported or the file held before.
#   tools/soak.sh --long [MINUTES]  long soak: every level with every vehicle set for MINUTES of game
#                                   time (default 10) under seeded random input, checking for exceptions,
#                                   errors in the log, non-finite positions, bodies outside the level
#                                   and memory growth.
#
# SOAK_DATA=DIR keeps the kill soak's data folder (default: a new temporary one, removed on success).
# Needs the .NET SDK and python3. Exit 0 when every check held, 1 at the first that did not.
set -euo pipefail
cd "$(dirname "$0")/.."

mode=kill
if [[ "${1:-}" == "--long" ]]; then
    mode=long
    shift
fi

echo "building (Release)..."
dotnet build -c Release -v q src/Bonecrash.Desktop >/dev/null
app=src/Bonecrash.Desktop/bin/Release/net10.0/Bonecrash.Desktop.dll

if [[ "$mode" == long ]]; then
    minutes="${1:-10}"
    dotnet build -c Release -v q tools/Bonecrash.Soak >/dev/null
    soak=tools/Bonecrash.Soak/bin/Release/net10.0/Bonecrash.Soak.dll
    failed=0
    seed=1
    while read -r level car; do
        if ! dotnet "$soak" --level "$level" --car "$car" --minutes "$minutes" --seed "$seed" </dev/null; then
            echo "FAILED: $level with vehicle set $car (seed $seed)" >&2
            failed=1
        fi
        seed=$((seed + 1))
    done < <(dotnet "$soak" --list)
    exit "$failed"
fi

runs="${1:-1000}"
data="${SOAK_DATA:-$(mktemp -d -t bonecrash-soak.XXXXXX)}"
mkdir -p "$data"
state="$data/soak-state.json"
echo '{"reported": 0, "money": 0, "progress": {}}' >"$state"
echo "kill soak: $runs runs in $data"

# Checks the settings after a run against the state so far; REPORTED is the run's printed line, if any.
check() {
    python3 - "$data" "$state" "$1" "$2" <<'PY'
import glob, json, os, sys
data, state_path, run, printed = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4]
state = json.load(open(state_path))
def fail(why):
    print(f"run {run}: {why}", file=sys.stderr)
    sys.exit(1)
bad = glob.glob(os.path.join(data, "settings.json.bad-*"))
if bad:
    fail(f"a settings file was set aside as damaged: {bad}")
if printed:
    state["reported"] = max(state["reported"], json.loads(printed)["coins"])
path = os.path.join(data, "settings.json")
if os.path.exists(path):
    try:
        settings = json.load(open(path, encoding="utf-8"))
    except ValueError as e:
        fail(f"settings.json does not parse: {e}")
    ints = settings.get("ints", {})
    money = ints.get("Money", 0)
    if money < state["reported"]:
        fail(f"coins went back to {money} from the reported {state['reported']}")
    if money < state["money"]:
        fail(f"coins went back to {money} from {state['money']}")
    state["money"] = money
    for key, value in ints.items():
        if key.startswith("BestScore") or (key.startswith("LVL") and key[3:].isdigit()):
            if value < state["progress"].get(key, 0):
                fail(f"{key} went back to {value} from {state['progress'][key]}")
            state["progress"][key] = value
elif state["reported"] > 0:
    fail("settings.json is gone after coins were reported")
json.dump(state, open(state_path, "w"))
PY
}

levels=($(ls assets/levels/LVL*.xml | sed 's#.*/\(LVL[0-9]*\)\.xml#\1#'))
finished=0
for ((run = 1; run <= runs; run++)); do
    level=${levels[$((RANDOM % ${#levels[@]}))]}
    charge=$(python3 -c "import random; print(f'{random.uniform(0.05, 1.5):.2f}')")
    out="$data/run.out"
    dotnet "$app" --headless --autoplay --data-dir "$data" --scene "$level" --charge "$charge" --seed "$run" >"$out" 2>>"$data/soak-stderr.log" &
    pid=$!
    if ((run % 10 != 0)); then
        sleep "$(python3 -c "import random; print(f'{random.uniform(0.05, 1.0):.3f}')")"
        kill -KILL "$pid" 2>/dev/null || true
    fi
    wait "$pid" 2>/dev/null || true
    printed=$(grep -m1 '^{"level"' "$out" || true)
    [[ -n "$printed" ]] && finished=$((finished + 1))
    if ! check "$run" "$printed"; then
        echo "kept the data folder for a look: $data" >&2
        exit 1
    fi
    if ((run % 50 == 0)); then
        echo "$run runs, $finished finished: $(python3 -c "import json,sys; s=json.load(open(sys.argv[1])); print(f\"coins {s['money']}, reported {s['reported']}\")" "$state")"
    fi
done

echo "kill soak passed: $runs runs, $finished finished, nothing lost"
if [[ -z "${SOAK_DATA:-}" ]]; then
    rm -rf "$data"
fi
