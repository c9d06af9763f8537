#!/usr/bin/env bash
# Runs every test: unit tests headless and the window tests under a virtual display.
# On a fresh Debian machine it first installs what the window tests need (as root, or through sudo).
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The sound tests play the game into a sound server's null sink and record it.
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  SUDO=""
  [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    export DISPLAY=":$n"
    break
  done
fi
export LP_NUM_THREADS="${LP_NUM_THREADS:-8}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

results="$(mktemp -d)"
dotnet build KerblineRally.slnx -c Release -nologo -v q
status=0
# One code style (.editorconfig): a file that strays from it fails the run, named with the fault.
if ! dotnet format KerblineRally.slnx --verify-no-changes --no-restore -v q; then
  echo "Code style: run 'dotnet format KerblineRally.slnx' and commit the result."
  status=1
fi
# One project at a time: the window tests of different projects share the virtual display, and a
# window covered by another one reads back undefined pixels.
for proj in tests/*/*.Tests.csproj; do
  case "$proj" in */Window.Tests/*) continue ;; esac
  dotnet test "$proj" -c Release --no-build -nologo -v q --logger "trx" --results-directory "$results" "$@" || status=$?
done
dotnet test tests/Window.Tests/Window.Tests.csproj -c Release --no-build -nologo -v q --logger "trx" --results-directory "$results" "$@" || status=$?

# One closing line for the whole run, summed over every test project.
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*' "$f" | head -1)
  p=$(echo "$line" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p'); passed=$((passed + ${p:-0}))
  q=$(echo "$line" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p'); failed=$((failed + ${q:-0}))
  n=$(echo "$line" | sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p'); skipped=$((skipped + ${n:-0}))
done
rm -rf "$results"
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
