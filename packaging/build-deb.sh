#!/usr/bin/env bash
# Builds the game's Debian package with Debian's own tools (dpkg-shlibdeps, dpkg-deb):
#
#   packaging/build-deb.sh [FLAVOUR] [OUTPUT-FOLDER]
#
# FLAVOUR is the release build's flavour (see publish.sh; default aot, the one that measured best). The
# package lands in OUTPUT-FOLDER (default artifacts/) as quib-vizev_VERSION_amd64.deb, and its path is
# printed on the last line.
#
# Layout: the self-contained build under /usr/lib/quib-vizev with its art and sound in
# /usr/share/quib-vizev/resources, the launcher /usr/games/quib-vizev (a link to the program; /usr/games
# is where Debian keeps games, and on every user's PATH), the desktop entry, the hicolor icons, the AppStream metainfo, the manual page and the copyright
# file, which names every font the build ships.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

flavour="${1:-${QUIB_PUBLISH_FLAVOUR:-aot}}"
out="${2:-artifacts}"
package=quib-vizev
appid=example.quib.QuibVizev
arch=amd64
version=$(sed -n 's/.*const string PROJECT_VERSION = "\([^"]*\)".*/\1/p' src/Quib.Game/Game.cs)
[ -n "$version" ] || { echo "build-deb.sh: the game's version (PROJECT_VERSION) was not found" >&2; exit 1; }
for tool in dpkg-deb dpkg-shlibdeps gzip strip; do
    command -v "$tool" >/dev/null || { echo "build-deb.sh: $tool is missing: apt-get install dpkg-dev" >&2; exit 1; }
done
# Every file gets the date of the last changelog entry, so two builds of one commit are the same.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(date -d "$(sed -n 's/^ -- .*>  //p' packaging/changelog | head -1)" +%s)}"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
stage="$work/${package}_${version}_${arch}"
lib="$stage/usr/lib/$package"

# The game itself.
packaging/publish.sh "$flavour" "$lib" >/dev/null
[ -x "$lib/quib-vizev" ] || { echo "build-deb.sh: the publish left no program in $lib" >&2; exit 1; }
# The installed game keeps its reminder timer on the launcher, which stays where it is across updates.
settings="$lib/appsettings.json"
sed -i '0,/{/s//{\n  "Notifications": { "Launcher": "\/usr\/games\/quib-vizev" },/' "$settings"
grep -q '"Launcher": "/usr/games/quib-vizev"' "$settings" || { echo "build-deb.sh: the launcher could not be set in $settings" >&2; exit 1; }

mkdir -p "$stage/usr/games"
ln -s "../lib/$package/quib-vizev" "$stage/usr/games/quib-vizev"
# Art and sound are the same on every architecture: they live under /usr/share, where the program finds
# them through the link beside it.
mkdir -p "$stage/usr/share/$package"
mv "$lib/resources" "$stage/usr/share/$package/resources"
ln -s "../../share/$package/resources" "$lib/resources"
# Native code as Debian ships it: no symbols a player's machine never uses, no build notes.
find "$lib" -type f \( -name '*.so' -o -name '*.so.*' \) -print0 | while IFS= read -r -d '' elf; do
    strip --strip-unneeded --remove-section=.comment --remove-section=.note "$elf"
done
for program in quib-vizev createdump; do
    if [ -f "$lib/$program" ]; then strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/$program"; fi
done

install -D -m 644 "packaging/$appid.desktop" "$stage/usr/share/applications/$appid.desktop"
install -D -m 644 "packaging/$appid.metainfo.xml" "$stage/usr/share/metainfo/$appid.metainfo.xml"
(cd packaging/icons && find hicolor -name '*.png') | while read -r icon; do
    install -D -m 644 "packaging/icons/$icon" "$stage/usr/share/icons/$icon"
done
install -d "$stage/usr/share/man/man6"
gzip -9n < packaging/quib-vizev.6 > "$stage/usr/share/man/man6/quib-vizev.6.gz"

# The copyright file names every font the build ships, with its licence: a font without a stanza of its
# own in packaging/fonts/NAME.copyright (its Copyright: and License: lines) stops the build rather than
# ship unnamed, and each licence named there has its text once, from packaging/fonts/LICENCE.license.
# A font that Debian packages as the same file (packaging/fonts/NAME.debian: the package and its path)
# becomes a link to Debian's copy, as Debian's policy on fonts asks.
doc="$stage/usr/share/doc/$package"
install -d "$doc"
fonts=()
font_packages=()
while IFS= read -r -d '' font; do fonts+=("$font"); done < <(cd "$stage" && find usr \( -iname '*.ttf' -o -iname '*.otf' -o -iname '*.woff' -o -iname '*.woff2' -o -iname '*.pcf*' \) -print0 | sort -z)
stanzas="$work/font-stanzas"
: > "$stanzas"
if [ "${#fonts[@]}" -eq 0 ]; then
    note="No font file is shipped: the text face is the system's bold sans, found through fontconfig, and the counters' seven-segment face is drawn by the game's own code."
else
    note="Every font file shipped is named below with its licence; the counters' seven-segment face is drawn by the game's own code."
    licences=()
    for font in "${fonts[@]}"; do
        name=$(basename "$font")
        stanza="packaging/fonts/${name%.*}.copyright"
        [ -f "$stanza" ] || { echo "build-deb.sh: $font is shipped but its licence is unknown: add $stanza (its Copyright: and License: lines)" >&2; exit 1; }
        { printf '\nFiles: %s\n' "$font"; cat "$stanza"; } >> "$stanzas"
        # A font Debian ships as the very same file is linked to Debian's copy, and its package depended on.
        if [ -f "packaging/fonts/${name%.*}.debian" ]; then
            read -r font_package font_path < "packaging/fonts/${name%.*}.debian"
            if [ -f "$font_path" ] && ! cmp -s "$font_path" "$stage/$font"; then
                echo "build-deb.sh: $font is not the same file as $font_path of $font_package; drop packaging/fonts/${name%.*}.debian or ship the same file" >&2
                exit 1
            fi
            ln -sf "$(realpath -m --relative-to="$(dirname "/$font")" "$font_path")" "$stage/$font"
            font_packages+=("$font_package")
        fi
        licences+=("$(sed -n 's/^License: *//p' "$stanza" | head -1)")
    done
    for licence in $(printf '%s\n' "${licences[@]}" | sort -u); do
        text="packaging/fonts/$licence.license"
        [ -f "$text" ] || { echo "build-deb.sh: a shipped font is under $licence, whose text is not in $text" >&2; exit 1; }
        { echo; cat "$text"; } >> "$stanzas"
    done
fi
awk -v note="$note" -v stanzas="$stanzas" '
    /@FONTS@/ { line = " " note; while (length(line) > 79) { cut = 79; while (substr(line, cut, 1) != " ") cut--; print substr(line, 1, cut - 1); line = " " substr(line, cut + 1) } print line; next }
    /@FONT_STANZAS@/ { while ((getline l < stanzas) > 0) print l; print ""; next }
    { print }' packaging/copyright > "$doc/copyright"
gzip -9n < packaging/changelog > "$doc/changelog.gz"
install -D -m 644 packaging/lintian-overrides "$stage/usr/share/lintian/overrides/$package"

# Modes as Debian has them: folders and programs 755, everything else 644.
find "$stage" -type d -exec chmod 755 {} +
find "$stage" -type f -exec chmod 644 {} +
chmod 755 "$lib/quib-vizev"
if [ -f "$lib/createdump" ]; then chmod 755 "$lib/createdump"; fi

# The libraries the native parts link against, as Debian's own tool works them out; then what the
# runtime and SDL open by name at run time, which no tool can see.
mkdir -p "$work/src/debian"
printf 'Source: %s\n\nPackage: %s\nArchitecture: %s\n' "$package" "$package" "$arch" > "$work/src/debian/control"
mapfile -t elves < <(find "$lib" -type f \( -name '*.so' -o -name '*.so.*' -o -name quib-vizev -o -name createdump \) | sort)
shlibs=$(cd "$work/src" && dpkg-shlibdeps -O -l"$lib" --ignore-missing-info "${elves[@]}" 2>"$work/shlibdeps.log" | tee "$work/shlibdeps.out" | sed -n 's/^shlibs:Depends=//p')
[ -n "$shlibs" ] || { cat "$work/shlibdeps.log" "$work/shlibdeps.out" >&2; echo "build-deb.sh: dpkg-shlibdeps found no dependencies" >&2; exit 1; }
depends="$shlibs, libicu72 | libicu76 | libicu74, libssl3 | libssl3t64, libgl1, libx11-6, libxext6"
for font_package in $(printf '%s\n' "${font_packages[@]}" | sort -u); do depends="$depends, $font_package"; done

mkdir -p "$stage/DEBIAN"
(cd "$stage" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$stage/DEBIAN/md5sums"
chmod 644 "$stage/DEBIAN/md5sums"
installed=$(du -sk --apparent-size "$stage/usr" | cut -f1)
cat > "$stage/DEBIAN/control" <<CONTROL
Package: $package
Version: $version
Architecture: $arch
Maintainer: Quib <games@quib.example>
Installed-Size: $installed
Depends: $depends
Recommends: libasound2 | libpulse0, libxcursor1, libxi6, libxrandr2, libxss1, xdg-utils, fonts-symbola, fontconfig, fonts-dejavu-core
Suggests: systemd
Section: games
Priority: optional
Homepage: https://quib.example/games/quib-vizev
Description: slot machine played for play credits
 Quib VIZEV is a casual slot machine in a desktop window: three reels, one
 payline, a bet of one or two credits, and a paytable in which a wild stands
 in for any symbol and a x100 multiplier on the third reel multiplies most
 wins by a hundred. No real money is involved.
 .
 Free credits come every hour and every day, and the desktop reminds you when
 they are ready, also while the game is closed. Balance, bet and reels are
 saved as you play.
CONTROL
chmod 644 "$stage/DEBIAN/control"
find "$stage" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +

mkdir -p "$out"
deb="$out/${package}_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "$deb"
