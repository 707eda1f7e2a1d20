#!/usr/bin/env bash
# Builds every platform's release of Twofold into OUTDIR, each self-contained (the .NET runtime inside):
#   twofold-VERSION-linux-x64.tar.gz   the game, its launcher ./twofold, desktop entry and icon
#   twofold-VERSION-win-x64.zip        Twofold.exe (windowed, with the game's icon and version information)
#   twofold-VERSION-macos-arm64.zip    Twofold.app for Apple silicon
#   twofold-VERSION-macos-x64.zip      Twofold.app for Intel Macs
# VERSION is Directory.Build.props'. Every icon is drawn by the game itself (--write-icon). Then each archive's
# contents are checked (tools/check-release.py).
#
#   tools/release.sh OUTDIR [linux-x64] [win-x64] [osx-arm64] [osx-x64]   (default: all four)
set -euo pipefail

if [ $# -lt 1 ] || [ "$1" = "-h" ] || [ "$1" = "--help" ]; then
  sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'
  exit 2
fi
root="$(cd "$(dirname "$0")/.." && pwd)"
mkdir -p "$1"
out="$(cd "$1" && pwd)"
shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

project="$root/src/Twofold.Desktop"
version="$(dotnet msbuild "$project" -getProperty:Version -nologo)"
# raylib's own dylib (Raylib-cs 7.0.2) is built for macOS 15; the .NET runtime asks for 12.
minimum_macos="15.0"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
echo "== Twofold $version into $out"

# The icons, drawn by a plain build of the game for this machine.
dotnet build "$project" -nologo -v quiet -o "$work/icon-writer" >/dev/null
for icon in twofold.png twofold.ico Twofold.icns; do
  dotnet "$work/icon-writer/Twofold.Desktop.dll" --write-icon "$work/$icon"
done

# One self-contained publish (each other runtime than this machine's builds in folders of its own: the csproj).
publish() {
  local rid="$1" dir="$2"; shift 2
  dotnet publish "$project" -c Release -r "$rid" --self-contained \
    -o "$dir" -nologo -v quiet "$@" >/dev/null
}

for rid in "${rids[@]}"; do
  started=$SECONDS
  case "$rid" in
    linux-x64)
      name="twofold-$version-linux-x64"
      publish "$rid" "$work/$name"
      cp "$work/twofold.png" "$work/$name/twofold.png"
      tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
      archive="$out/$name.tar.gz"
      ;;
    win-x64)
      name="twofold-$version-win-x64"
      publish "$rid" "$work/$name" -p:ApplicationIcon="$work/twofold.ico"
      # The name players see and start; the launcher finds Twofold.Desktop.dll by its own record, not its name.
      mv "$work/$name/Twofold.Desktop.exe" "$work/$name/Twofold.exe"
      (cd "$work" && zip -qr -X "$out/$name.zip" "$name")
      archive="$out/$name.zip"
      ;;
    osx-arm64|osx-x64)
      name="twofold-$version-macos-${rid#osx-}"
      app="$work/$name/Twofold.app"
      publish "$rid" "$work/$name-publish"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      # Code and libraries in Contents/MacOS, the shipped files in Contents/Resources (where the game looks
      # for them inside a bundle), the description and the icon beside them.
      mv "$work/$name-publish/assets" "$app/Contents/Resources/assets"
      mv "$work/$name-publish/"* "$app/Contents/MacOS/"
      mv "$app/Contents/MacOS/Twofold.Desktop" "$app/Contents/MacOS/Twofold"
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum_macos/g" \
        "$project/Packaging/MacOS/Info.plist" > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      cp "$work/Twofold.icns" "$app/Contents/Resources/Twofold.icns"
      (cd "$work/$name" && zip -qry -X "$out/$name.zip" Twofold.app)
      archive="$out/$name.zip"
      ;;
    *)
      echo "!! unknown platform $rid (linux-x64, win-x64, osx-arm64, osx-x64)" >&2
      exit 2
      ;;
  esac
  echo "== $(basename "$archive"): $(du -h "$archive" | cut -f1) in $((SECONDS - started)) s"
done

python3 "$root/tools/check-release.py" "$out" "$version" "${rids[@]}"
