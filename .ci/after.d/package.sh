#!/usr/bin/env bash
# The Debian package, as a player gets it: built by the README's command, checked by the distribution's
# own validators, installed with dpkg, its launcher run (--version, a scripted game under Xvfb, the
# reminder timer's delivery command against a private session bus with a stand-in notification
# service), then removed, leaving no file of it behind.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)

step() { printf '\n-- package: %s\n' "$*"; }
fail() { echo "package: FAILED: $*" >&2; exit 1; }

work=$(mktemp -d)
pids=()
installed=""
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    # A failed check never leaves the package on the machine.
    [ -n "$installed" ] && dpkg -r quib-vizev >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT

step "build"
deb=$(packaging/build-deb.sh 2>"$work/build.log" | tail -1) || { tail -40 "$work/build.log"; fail "packaging/build-deb.sh"; }
[ -f "$deb" ] || fail "no package was built"
ls -l "$deb"

step "validators"
stage="$work/stage"
dpkg-deb -x "$deb" "$stage"
desktop-file-validate "$stage"/usr/share/applications/*.desktop || fail "desktop-file-validate"
appstreamcli validate --no-net "$stage"/usr/share/metainfo/*.metainfo.xml || fail "appstreamcli validate"
lintian --fail-on error --tag-display-limit 0 "$deb" || fail "lintian found errors"
# Every option and subcommand of the program is in the manual page.
man6=$(zcat "$stage/usr/share/man/man6/quib-vizev.6.gz" | sed 's/\\-/-/g')
help=$("$stage/usr/lib/quib-vizev/quib-vizev" --help; "$stage/usr/lib/quib-vizev/quib-vizev" notify --help; "$stage/usr/lib/quib-vizev/quib-vizev" par --help)
for word in $(grep -oE '(^|[ ,])--[a-z][a-z-]+' <<<"$help" | tr -d ' ,' | sort -u) notify par; do
    grep -qe "$word" <<<"$man6" || fail "the manual page does not mention $word"
done

step "install"
dpkg -i "$deb"
installed=yes
launcher=/usr/games/quib-vizev
[ -x "$launcher" ] || fail "$launcher is not there"
mapfile -t owned < <(dpkg -L quib-vizev | while read -r f; do [ -f "$f" ] || [ -L "$f" ] && echo "$f"; done)
echo "${#owned[@]} files installed"

step "version"
expected="quib-vizev $(sed -n 's/.*const string PROJECT_VERSION = "\([^"]*\)".*/\1/p' src/Quib.Game/Game.cs)"
got=$("$launcher" --version)
[ "$got" = "$expected" ] || fail "--version printed '$got', not '$expected'"
echo "$got"

# A display, a private session bus and a stand-in notification service, each our own and stopped at the end.
display=""
for n in $(seq 170 199); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }; done
[ -n "$display" ] || fail "no free X display number"
Xvfb "$display" -screen 0 1024x1400x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
pids+=($!)
cat > "$work/bus.conf" <<BUS
<!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
<busconfig><type>session</type><listen>unix:path=$work/bus</listen><auth>EXTERNAL</auth>
<policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy></busconfig>
BUS
dbus-daemon --config-file="$work/bus.conf" --nofork --print-address=1 >"$work/bus.address" 2>"$work/bus.log" &
pids+=($!)
dotnet build -c Release tools/Quib.NotifyStandIn -o "$work/stand-in" >"$work/stand-in-build.log" 2>&1 || { cat "$work/stand-in-build.log"; fail "building the stand-in notification service"; }
for _ in $(seq 100); do [ -S "$work/bus" ] && [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
bus="unix:path=$work/bus"
"$work/stand-in/quib-notify-stand-in" --bus "$bus" --seconds 300 >"$work/calls.jsonl" 2>"$work/stand-in.log" &
pids+=($!)
for _ in $(seq 100); do grep -q ready "$work/stand-in.log" && break; sleep 0.1; done
grep -q ready "$work/stand-in.log" || { cat "$work/stand-in.log"; fail "the stand-in notification service did not start"; }

# The player's folders, in the test's own home.
export HOME="$work/home" XDG_CONFIG_HOME="$work/home/.config" XDG_DATA_HOME="$work/home/.local/share" XDG_CACHE_HOME="$work/home/.cache"
mkdir -p "$HOME"
export DBUS_SESSION_BUS_ADDRESS="$bus" DISPLAY="$display" QUIB_NOTIFICATIONS__SYSTEMCTL=false QUIB_ADS__NETWORK=none QUIB_ADS__REGION=US

step "a scripted game: allow reminders, a spin, a dump, a sign-in, quit"
cat > "$work/script.txt" <<SCRIPT
wait 300f
press BannerView/NotificationRequest/Popup/Allow
wait 10f
press GameView/GameView/Button Box/Spin
wait 240f
dump $work/dump.json
screenshot $work/spin.png
press GameView/GameView/Button Box/Leaderboard
wait 30f
press ServicesView/SignInScreen/Panel/Sign in
wait 30f
quit
SCRIPT
timeout 120 "$launcher" --script "$work/script.txt" --screen 640x1136 --seed 3 --mute >"$work/game.log" 2>&1 || { tail -30 "$work/game.log"; fail "the scripted game failed"; }
grep -q '"text": "298"' "$work/dump.json" || fail "the spin did not take its bet (no balance of 298 in the dump)"
[ -s "$work/spin.png" ] || fail "no screenshot"
# The sign-in is saved as JSON, which a trimmed build must still be able to write.
grep -q '"signedIn": true' "$XDG_DATA_HOME/quib-vizev/gameservices.json" || { tail -30 "$work/game.log"; fail "the sign-in to the game services was not saved"; }

step "the reminder timer names the installed launcher"
units="$XDG_CONFIG_HOME/systemd/user"
service="$units/quib-vizev-reminders.service"
[ -f "$service" ] || fail "allowing reminders wrote no timer"
cat "$service"
grep -qx "ExecStart=\"$launcher\" \"notify\" \"--all\"" "$service" || fail "the service does not run $launcher notify --all"
[ -L "$units/timers.target.wants/quib-vizev-reminders.timer" ] || fail "the timer is not enabled"
grep -qx "$XDG_DATA_HOME/quib-vizev" "$XDG_CONFIG_HOME/quib-vizev/reminder-folders" || fail "the data folder is not on the timer's list"
if command -v systemd-analyze >/dev/null; then
    mkdir -p "$work/runtime"
    XDG_RUNTIME_DIR="$work/runtime" systemd-analyze --user verify --man=no "$service" "$units/quib-vizev-reminders.timer" || fail "systemd-analyze verify"
fi

step "the timer's run shows a due reminder through the stand-in service"
data="$XDG_DATA_HOME/quib-vizev"
due=$(date -u -d '-2 min' +%Y-%m-%dT%H:%M:%S.0000000+00:00)
sed -i "0,/\"fireTime\": \"[^\"]*\"/s//\"fireTime\": \"$due\"/" "$data/notifications.json"
# The very command line of the service, as systemd would run it.
exec_line=$(sed -n 's/^ExecStart=//p' "$service")
eval "timeout 60 $exec_line" 2>&1 | tee "$work/notify.log"
grep -q '"call":"Notify"' "$work/calls.jsonl" || { cat "$work/stand-in.log"; fail "notify showed nothing"; }
cat "$work/calls.jsonl"
grep -q '"app":"Quib VIZEV"' "$work/calls.jsonl" || fail "the notification does not carry the game's name"
grep -q '"icon":"/usr/lib/quib-vizev/resources/icon_1.png"' "$work/calls.jsonl" || fail "the notification's icon is not the installed one"
grep -q '"status": "Delivered"' "$data/notifications.json" || fail "the shown reminder is not marked as shown"

step "remove"
dpkg -r quib-vizev
installed=""
left=()
for f in "${owned[@]}"; do [ -e "$f" ] || [ -L "$f" ] && left+=("$f"); done
[ "${#left[@]}" -eq 0 ] || fail "dpkg -r left ${#left[@]} files: ${left[*]:0:10}"
for d in /usr/lib/quib-vizev /usr/share/quib-vizev /usr/share/doc/quib-vizev; do [ ! -e "$d" ] || fail "$d is still there"; done
! dpkg -s quib-vizev 2>/dev/null | grep -q '^Status: install ok installed' || fail "dpkg still lists the package as installed"
# What the player's home keeps: the saved game and a timer that no longer starts (its launcher is gone).
grep -q "ConditionFileIsExecutable=$launcher" "$service" || fail "the timer would fail after removal"
echo "package: all checks passed"
