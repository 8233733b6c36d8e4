#!/usr/bin/env bash
# Runs every test of the project. Installs what the window and audio tests need when it is
# missing (and we may: root or passwordless sudo), and starts the tests under a virtual display
# when there is none. With CI=true a test that needs the window or audio fails instead of skipping.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libgl1-mesa-dri libglx-mesa0)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libasound2 >/dev/null 2>&1 || dpkg -s libasound2t64 >/dev/null 2>&1 || need+=(libasound2)
dpkg -s libxcursor1 >/dev/null 2>&1 || need+=(libxcursor1 libxrandr2 libxinerama1 libxi6)
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then
    if sudo -n true 2>/dev/null; then sudo_cmd="sudo -n"; else sudo_cmd="none"; fi
  fi
  if [ "$sudo_cmd" != "none" ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${need[*]}" >&2
    $sudo_cmd apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "test.sh: cannot install ${need[*]}; window and audio tests may not run" >&2
  fi
fi

# Without a sound card, point ALSA at a null device so the audio tests open a real device.
if ! grep -q '^ *[0-9]' /proc/asound/cards 2>/dev/null && [ -z "${ALSA_CONFIG_PATH:-}" ] && [ -e /usr/share/alsa/alsa.conf ]; then
  mkdir -p artifacts
  printf '</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n' > artifacts/alsa-null.conf
  export ALSA_CONFIG_PATH="$PWD/artifacts/alsa-null.conf"
fi

dotnet build Duskhall.slnx -c Release -nologo -v q
mkdir -p artifacts
# Each test project runs in a process of its own, all four at once; each writes its own log, shown
# in order when it is done. The window tests share one process: raylib keeps one window at a time,
# and each test opens its own and closes it (freeing the interface's font and pictures in its own
# context) before the next begins; they take turns (AssemblyInfo.cs). None needs a fresh process.
# Xvfb runs with -noreset (and the window tests hold a connection of their own besides): a server
# that resets when its last client leaves refuses the next window for a moment.
run_tests() {
  local rc=0 i
  local names=(Engine.Tests Game.Tests Platform.Tests Window.Tests)
  local pids=()
  for n in "${names[@]}"; do
    dotnet test "tests/$n" -c Release --no-build -nologo "$@" > "artifacts/$n.log" 2>&1 &
    pids+=($!)
  done
  for i in "${!names[@]}"; do
    wait "${pids[$i]}" || rc=1
    cat "artifacts/${names[$i]}.log"
  done
  return $rc
}
status=0
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" bash -c "$(declare -f run_tests); run_tests $*" 2>&1 | tee artifacts/test.log || status=$?
else
  run_tests "$@" 2>&1 | tee artifacts/test.log || status=$?
fi

# One closing line over every test project.
passed=$(grep -oE 'Passed: +[0-9]+' artifacts/test.log | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' artifacts/test.log | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' artifacts/test.log | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
