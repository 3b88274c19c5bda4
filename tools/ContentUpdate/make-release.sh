#!/bin/sh
# Builds a newer release of the sample game's content: a copy of content/ with an update folder laid over it
# (files replace their namesakes; a "NAME.append" file is added to the end of NAME, where a later line of a
# text file wins over an earlier one with the same key). See docs/content-update.md.
#   tools/ContentUpdate/make-release.sh [UPDATE_DIR] [VERSION] [WORK_DIR]
# Defaults: tools/ContentUpdate/second, 6.1.1, /tmp/brindlow-update. The release goes to WORK_DIR/releases.
set -eu
update=${1:-tools/ContentUpdate/second}
version=${2:-6.1.1}
work=${3:-/tmp/brindlow-update}
tool=${CONTENTTOOL:-dotnet run --project tools/ContentTool --}

[ -d content ] && [ -d "$update" ] || { echo "run from the repository's root; no content/ or $update here" >&2; exit 2; }
rm -rf "$work/content"
mkdir -p "$work"
cp -r content "$work/content"
(cd "$update" && find . -type f) | while IFS= read -r f; do
    case "$f" in
        *.append) cat "$update/$f" >> "$work/content/${f%.append}" ;;
        *) mkdir -p "$(dirname "$work/content/$f")"; cp "$update/$f" "$work/content/$f" ;;
    esac
done
$tool build --source "$work/content" --manifest tools/ContentTool/manifests/brindlow.json --version "$version" \
    --out "$work/app/StreamingAssets/Android" --release-out "$work/releases"
echo "release $version is in $work/releases/$version"
