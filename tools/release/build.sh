#!/usr/bin/env bash
# The player's Linux release: the trimmed single-file game with its sounds as Ogg Vorbis, its desktop
# entry, icons and AppStream metainfo, checked and packed into dist/wakehouse-VERSION-linux-x64.tar.gz.
#
#   bash tools/release/build.sh            build, check and pack
#   OUT=/some/dir bash tools/release/build.sh
#
# Needs the .NET SDK, oggenc (Debian: vorbis-tools), desktop-file-validate (desktop-file-utils) and
# appstreamcli (appstream). The checks: both validators pass, and the trimmed binary plays all five
# chapters headless (--autoplay), says its version and leaves a crash report naming sources from the
# repository ("/_/src/...") rather than this machine's folders.
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)
out=${OUT:-$repo/dist}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for tool in oggenc desktop-file-validate appstreamcli; do
  command -v "$tool" >/dev/null || { echo "release: $tool is missing (apt-get install vorbis-tools desktop-file-utils appstream)" >&2; exit 1; }
done

# The desktop entry and the metainfo first: a mistake there costs no build.
desktop-file-validate tools/release/linux/wakehouse.desktop
appstreamcli validate --no-net tools/release/linux/io.github.wakehouse.Wakehouse.metainfo.xml

# The assets as the repository has them, the sounds as Ogg Vorbis at quality 4 (the game reads either).
mkdir -p "$work/assets"
cp -a assets/. "$work/assets/"
wav_bytes=0; ogg_bytes=0
while IFS= read -r -d '' wav; do
  ogg="${wav%.wav}.ogg"
  oggenc --quiet -q 4 -o "$ogg" "$wav"
  wav_bytes=$((wav_bytes + $(stat -c %s "$wav"))); ogg_bytes=$((ogg_bytes + $(stat -c %s "$ogg")))
  rm "$wav"
done < <(find "$work/assets/Resources/Sounds" -name '*.wav' -print0)
echo "release: sounds $((wav_bytes / 1024)) KiB as WAV, $((ogg_bytes / 1024)) KiB as Ogg Vorbis"

dotnet publish src/Wakehouse -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true \
  -p:WakehouseAssets="$work/assets" -o "$work/publish" -nologo -v quiet
bin="$work/publish/Wakehouse"

# The trimmed build, as a player's machine runs it (its own unpack folder, state and progress files).
run() { DOTNET_BUNDLE_EXTRACT_BASE_DIR="$work/extract" XDG_STATE_HOME="$work/state" "$bin" "$@"; }
version=$(run --version | sed -n 's/^Wakehouse //p')
[[ -n "$version" ]] || { echo "release: the build says no version" >&2; exit 1; }
run --headless --fixed-dt 0.0166667 --autoplay --prefs "$work/prefs.json" > "$work/autoplay.txt"
grep -q "chapter 5 complete" "$work/autoplay.txt" || { echo "release: the trimmed build did not finish the game:" >&2; cat "$work/autoplay.txt" >&2; exit 1; }
set +e; run --headless --scene MainMenu --crash-test --prefs "$work/prefs.json" 2>/dev/null; crashed=$?; set -e
report=$(ls "$work"/state/wakehouse/crash-*.txt 2>/dev/null | head -1)
[[ $crashed -eq 3 && -n "$report" ]] || { echo "release: the crash test left no report (exit $crashed)" >&2; exit 1; }
grep -q "/_/src/" "$report" || { echo "release: the crash report names no sources:" >&2; cat "$report" >&2; exit 1; }
if grep -qF "$repo" "$report"; then echo "release: the crash report names this machine's folders" >&2; exit 1; fi
unpacked=$(du -sb "$work/extract" | cut -f1)

# The tarball: the game runs where it is unpacked; install.sh puts it and its desktop files in ~/.local.
name="wakehouse-$version-linux-x64"
pack="$work/$name"
mkdir -p "$pack/share/applications" "$pack/share/metainfo" "$pack/share/icons"
cp "$bin" "$pack/Wakehouse"
cp tools/release/linux/wakehouse.desktop "$pack/share/applications/"
cp tools/release/linux/io.github.wakehouse.Wakehouse.metainfo.xml "$pack/share/metainfo/"
cp -a assets/Resources/Icon/hicolor "$pack/share/icons/"
cp tools/release/linux/install.sh "$pack/install.sh"
chmod 755 "$pack/Wakehouse" "$pack/install.sh"
mkdir -p "$out"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$(git log -1 --format=%ct 2>/dev/null || echo 0)" \
  -C "$work" -czf "$out/$name.tar.gz" "$name"

size() { numfmt --to=iec-i --suffix=B --format=%.1f --round=nearest "$1"; }
echo "release: $out/$name.tar.gz"
echo "release: tarball $(size "$(stat -c %s "$out/$name.tar.gz")"), the game $(size "$(stat -c %s "$bin")") ($(stat -c %s "$bin") bytes), unpacked on first start $(size "$unpacked")"
