#!/usr/bin/env bash
# Takes the software centre's screenshots (docs/screenshots, named in the AppStream metainfo) from the game
# itself, through its automation option: the machine after a seeded win, and the free credits.
#
#   packaging/screenshots.sh [PROGRAM]     (default: the Debug build of src/Quib.App)
#
# Needs a display (DISPLAY, e.g. Xvfb :57).
set -euo pipefail
cd "$(dirname "$0")/.."
program="${1:-src/Quib.App/bin/Debug/net10.0/quib-vizev}"
[ -n "${DISPLAY:-}" ] || { echo "screenshots.sh: no DISPLAY; start Xvfb and set it" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cat > "$work/script.txt" <<SCRIPT
wait 90f
press GameView/GameView/Button Box/Spin
wait 260f
press GameView/GameView/Button Box/Spin
wait 260f
press GameView/GameView/Button Box/Spin
wait 260f
screenshot $work/machine.png
press GameView/GameView/Button Box/FreeCredit
wait 60f
screenshot $work/free-credits.png
quit
SCRIPT
# No ads, no consent form, no reminders question: the machine as a player sees it between those.
QUIB_ADS__NETWORK=none QUIB_ADS__REGION=US QUIB_NOTIFICATIONS__BUS=none XDG_CONFIG_HOME="$work/config" \
    "$program" --script "$work/script.txt" --data-dir "$work/data" --screen 720x1280 --seed 3 --mute >/dev/null
mkdir -p docs/screenshots
cp "$work/machine.png" "$work/free-credits.png" docs/screenshots/
echo "docs/screenshots/machine.png docs/screenshots/free-credits.png"
