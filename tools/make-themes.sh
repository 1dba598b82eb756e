#!/usr/bin/env bash
# Builds the theme bundles from their sources: content/themes/<id>/ becomes bundle "themes/<id>"
# (content/bundles/main/themes_<id>.bundle), and the group manifest lists them. A bundle whose sources did not
# change keeps its file, so the committed bundles only change with their sources.
# The sources themselves (templates and art) come from tools/ThemeArt: dotnet run --project tools/ThemeArt -- --root .
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/bundles/main
mkdir -p "$out"
dotnet build tools/BundleTool -c Release -v q -nologo >/dev/null
tool="dotnet tools/BundleTool/bin/Release/net10.0/BundleTool.dll"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
changed=0
for dir in content/themes/*/; do
  [ -f "$dir/theme.template.json" ] || continue
  id=$(basename "$dir")
  file="$out/themes_$id.bundle"
  $tool build "$dir" "$tmp/$id.bundle" --name "themes/$id" >/dev/null
  new=$($tool info "$tmp/$id.bundle" | awk '/^version:/ { print $2 }')
  old=$([ -f "$file" ] && $tool info "$file" | awk '/^version:/ { print $2 }' || true)
  if [ "$new" != "$old" ]; then
    cp "$tmp/$id.bundle" "$file"
    echo "themes/$id: built ($new)"
    changed=1
  fi
done
if [ $changed = 1 ] || [ ! -f "$out/manifest.json" ]; then
  $tool manifest "$out" --group main
fi

# The song list's, the album promotion's and the saga's bundles: content/bundle_sources/<folder>/ becomes the bundle named beside it below.
changed=0
for pair in "mainmenu_album mainmenu/album" "mainmenu_prefabs_content_level_reward mainmenu/prefabs/content_level_reward" \
            "popular_promote popular/promote" \
            "eventsaga_map eventsaga/map" "eventsaga_character eventsaga/character" \
            "eventsaga_scenes_saga_messagebox eventsaga/scenes/saga_messagebox" "eventsaga_scenes_saga_event_pass eventsaga/scenes/saga_event_pass" \
            "eventsaga_scenes_saga_promote_popup eventsaga/scenes/saga_promote_popup" \
            "eventsaga_scenes_saga_promote_song_card eventsaga/scenes/saga_promote_song_card" \
            "eventsaga_scenes_saga_chest_box eventsaga/scenes/saga_chest_box" \
            "eventsaga_buttons_saga_button eventsaga/buttons/saga_button" \
            "eventsaga_buttons_saga_button_newflow eventsaga/buttons/saga_button_newflow"; do
  set -- $pair
  file="$out/$1.bundle"
  $tool build "content/bundle_sources/$1" "$tmp/$1.bundle" --name "$2" >/dev/null
  new=$($tool info "$tmp/$1.bundle" | awk '/^version:/ { print $2 }')
  old=$([ -f "$file" ] && $tool info "$file" | awk '/^version:/ { print $2 }' || true)
  if [ "$new" != "$old" ]; then
    cp "$tmp/$1.bundle" "$file"
    echo "$2: built ($new)"
    changed=1
  fi
done
if [ $changed = 1 ]; then
  $tool manifest "$out" --group main
fi
