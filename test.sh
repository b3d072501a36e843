#!/usr/bin/env bash
# The same set-up as run.sh, then every test.
set -euo pipefail
ROOT="$(cd "$(dirname "$0")" && pwd)"
source "$ROOT/scripts/setup.sh"
cd "$ROOT"
results="$ROOT/.build/test-results"
# The engine's main-thread checks are on in the tests and in every app they start (as in a debug build).
export GLIMORA_THREAD_CHECKS=1
rm -rf "$results"; mkdir -p "$results"

# One test project at a time: the window tests (Xvfb, raylib) and the encoder tests (ffmpeg) each load the
# machine, and together they starve one another's time-outs.
projects=(tests/Glimora.Engine.Tests tests/Glimora.ThemeServer.Tests tests/Glimora.Host.Tests tests/Glimora.App.Tests tests/Glimora.EndToEnd)
rc=0
for proj in "${projects[@]}"; do
  name=$(basename "$proj")
  for attempt in 1 2; do
    log="$results/$name.$attempt.txt"
    set +e
    dotnet test "$ROOT/$proj" -c "$CONFIG" --no-build -nologo -v q \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" 2>&1 | tee "$log"
    prc=${PIPESTATUS[0]}
    set -e
    # A test host that died (a native crash in the window library under a virtual display) is not a test
    # verdict: run that project once more and say so. Failed assertions are never retried.
    if [ "$prc" -ne 0 ] && [ "$attempt" -eq 1 ] && grep -q "Test host process crashed" "$log" && ! grep -qE "^\s+Failed [A-Za-z]" "$log"; then
      echo "test.sh: the test host of $name crashed; running $name once more"
      continue
    fi
    break
  done
  [ "$prc" -ne 0 ] && rc=$prc
done

# One closing line for the whole run, counted from the result files, after the message of each failed test
# (the quiet console above names a failure without saying why).
python3 - "$results" <<'PY' || true
import sys, glob, xml.etree.ElementTree as ET
p = f = s = 0
for t in sorted(glob.glob(sys.argv[1] + "/*.trx")):
    root = ET.parse(t).getroot()
    for r in root.findall(".//{*}UnitTestResult"):
        if r.get("outcome") != "Failed": continue
        m = r.find(".//{*}Message")
        lines = (m.text or "").strip().splitlines() if m is not None else []
        print(f"failed: {r.get('testName')}")
        for line in lines[:20]: print("    " + line)
    c = root.find(".//{*}Counters")
    if c is None: continue
    p += int(c.get("passed", 0)); f += int(c.get("failed", 0)) + int(c.get("error", 0)); s += int(c.get("notExecuted", 0))
print(f"{p} passed, {f} failed, {s} skipped")
PY
exit $rc
