#!/usr/bin/env bash
# Makes the spoken announcements of a match (turn titles, phases, winners, seat numbers) with
# espeak-ng's Persian voice, as 48 kHz mono 16-bit WAV files named after their clip.
# Usage: scripts/make-sounds.sh DIR   (writes DIR/<Name>.wav, then DIR/.done)
set -euo pipefail
DIR="${1:?usage: make-sounds.sh DIR}"
mkdir -p "$DIR"
rm -f "$DIR/.done"

# Clip name (used by the client's sound lookup) and the words spoken.
CLIPS=(
  "DayTalkTurn|نوبت صحبت"
  "ChallengeTurn|نوبت چالش"
  "DefenderTurn|نوبت دفاع"
  "WillTurn|نوبت وصیت"
  "CoverTurn|نوبت کاور"
  "TargetTurn|نوبت تارگت"
  "GameMasterTurn|نوبت گرداننده"
  "Vote|رای گیری"
  "Investigator|بازپرسی"
  "Night|شب شد"
  "Day|روز شد"
  "MafiaWin|مافیا برنده شد"
  "CitizenWin|شهروندان برنده شدند"
  "Yes|بله"
  "No|خیر"
  "Number1|یک"
  "Number2|دو"
  "Number3|سه"
  "Number4|چهار"
  "Number5|پنج"
  "Number6|شش"
  "Number7|هفت"
  "Number8|هشت"
  "Number9|نه"
  "Number10|ده"
)

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
for clip in "${CLIPS[@]}"; do
  name="${clip%%|*}"
  words="${clip#*|}"
  espeak-ng -v fa -s 170 -w "$tmp/$name.wav" -- "$words"
  # Resample to the game's output rate, trim the silence at both ends, leave a short tail.
  sox "$tmp/$name.wav" -r 48000 -c 1 -b 16 "$DIR/$name.wav" silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse pad 0 0.05 norm -1
done
touch "$DIR/.done"
