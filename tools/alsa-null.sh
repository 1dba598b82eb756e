#!/bin/sh
# Gives ALSA a silent default device on a machine with no sound card (CI under Xvfb), so that
# the game's audio device opens and plays (into nothing) instead of failing to start.
# Run as root. Does nothing when a card exists or when /etc/asound.conf was written by someone else.
set -eu

CONF=/etc/asound.conf
MARK="# written by tools/alsa-null.sh"

if [ -r /proc/asound/cards ] && grep -q '^ *[0-9]' /proc/asound/cards; then
    echo "alsa-null: a sound card is present, nothing to do"
    exit 0
fi

if [ -e "$CONF" ] && ! grep -qF "$MARK" "$CONF"; then
    echo "alsa-null: $CONF exists and is not ours, left alone"
    exit 0
fi

# The audio backend loads libasound at run time; without it there is no ALSA to configure.
if ! ldconfig -p 2>/dev/null | grep -q 'libasound\.so\.2'; then
    if command -v apt-get >/dev/null 2>&1; then
        echo "alsa-null: installing libasound2"
        DEBIAN_FRONTEND=noninteractive apt-get install -y -q libasound2 >/dev/null || apt-get install -y -q libasound2t64 >/dev/null
    else
        echo "alsa-null: libasound.so.2 is missing and apt-get is not available" >&2
        exit 1
    fi
fi

tmp="$CONF.tmp.$$"
cat > "$tmp" <<CONF
$MARK
# No sound card here: playback goes to a null device that takes the samples and drops them.
pcm.!default { type null }
ctl.!default { type hw card 0 }
CONF
# written only when it differs: a second run changes nothing
if [ -e "$CONF" ] && cmp -s "$tmp" "$CONF"; then
    rm -f "$tmp"
    echo "alsa-null: $CONF already in place"
    exit 0
fi
mv "$tmp" "$CONF"
echo "alsa-null: wrote $CONF (null playback device)"
