#!/usr/bin/env bash
# Generates the sample media of the content pack with ffmpeg: one chapter's story clips (640x360
# H.264/AAC, a drawn title and a tone of its own per clip), chapter covers, a background, icons, a
# few sounds and the voice lines of its subtitles. Settings are fixed (single-threaded encoders,
# bit-exact muxing, seeded noise), so a re-run on the same ffmpeg writes the same files. Everything stays well under 4 MB.
#
#   tools/make-sample-media.sh [content-folder]     (default: content/ next to this folder)
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
content="${1:-$here/../content}"
res="$content/Resources/GameProduceFiles/GameResources"
videos="$res/Stories/ChapterVideos/StoryVideos"
images="$res/Stories/Images"
audio="$res/Stories/ChapterAudioClips"
effects="$audio/SoundEffects"
voices="$audio/Voices"
icons="$res/GameIcons"

latin_font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
cjk_font=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf

command -v ffmpeg >/dev/null || { echo "ffmpeg is needed (apt-get install ffmpeg)" >&2; exit 1; }
for font in "$latin_font" "$cjk_font"; do
  [[ -f "$font" ]] || { echo "missing font $font (apt-get install fonts-dejavu-core fonts-droid-fallback)" >&2; exit 1; }
done
encoders="$(ffmpeg -hide_banner -encoders 2>/dev/null)"
for need in libx264 aac libvorbis pcm_s16le png mjpeg; do
  grep -qw -- "$need" <<<"$encoders" || { echo "ffmpeg lacks the $need encoder" >&2; exit 1; }
done
grep -qw drawtext <<<"$(ffmpeg -hide_banner -filters 2>/dev/null)" || { echo "ffmpeg lacks the drawtext filter (libfreetype)" >&2; exit 1; }

mkdir -p "$videos" "$images" "$audio" "$effects" "$voices" "$icons" "$res/Stories/c1" "$res/Stories/c2"

ff() { ffmpeg -hide_banner -loglevel error -y -threads 1 -filter_threads 1 "$@"; }
bitexact=(-fflags +bitexact -flags:v +bitexact -flags:a +bitexact -map_metadata -1)

# Two centred title lines (Chinese above, English below). Texts must not hold ':' or quotes.
titles() {
  local cn="$1" en="$2" size="${3:-40}"
  printf "drawtext=fontfile=%s:text='%s':fontsize=%d:fontcolor=white:x=(w-text_w)/2:y=h/2-text_h-8:shadowcolor=black@0.6:shadowx=2:shadowy=2," "$cjk_font" "$cn" "$size"
  printf "drawtext=fontfile=%s:text='%s':fontsize=%d:fontcolor=white@0.9:x=(w-text_w)/2:y=h/2+12" "$latin_font" "$en" "$((size * 6 / 10))"
}

# clip NAME SECONDS COLOUR TONE_HZ CHINESE ENGLISH [loop]
clip() {
  local name="$1" seconds="$2" colour="$3" tone="$4" cn="$5" en="$6" loop="${7:-}"
  local fade_out; fade_out=$(awk "BEGIN { print $seconds - 0.3 }")
  local audio_filter="volume=0.25"
  [[ -z "$loop" ]] && audio_filter="$audio_filter,afade=t=in:d=0.2,afade=t=out:st=$fade_out:d=0.3"
  ff -f lavfi -i "color=c=$colour:s=640x360:r=24:d=$seconds" \
     -f lavfi -i "sine=frequency=$tone:sample_rate=44100:duration=$seconds" \
     -vf "drawbox=x=0:y=ih-40:w=iw:h=40:color=black@0.35:t=fill,$(titles "$cn" "$en"),drawtext=fontfile=$latin_font:text='%{pts\:hms}':fontsize=18:fontcolor=white@0.8:x=12:y=h-30" \
     -af "$audio_filter" \
     -c:v libx264 -threads 1 -preset medium -profile:v main -pix_fmt yuv420p -b:v 150k -maxrate 200k -bufsize 300k -g 48 \
     -c:a aac -b:a 48k -ac 1 -ar 44100 -shortest -movflags +faststart "${bitexact[@]}" \
     "$videos/$name.mp4"
}

clip chapter1_start    4 0x1e3a5f 440    "第一章 开端"   "Chapter 1 – Start"
clip chapter1_choice_a 4 0x2f5d3a 523.25 "选择Ａ 开门"   "Choice A – Open the door"
clip chapter1_choice_b 4 0x5d2f4a 587.33 "选择Ｂ 离开"   "Choice B – Walk away"
clip chapter1_ending_a 5 0x6b4e1f 659.25 "结局Ａ 重逢"   "Ending A – Reunion"
clip chapter1_ending_b 5 0x3a2f5d 783.99 "结局Ｂ 远行"   "Ending B – Departure"
clip chapter1_loop     3 0x24303a 329.63 "等待你的选择" "Waiting for your choice (loop)" loop

# The black transit node's clip: one silent second of black. The story never plays a black node's clip (the
# previous picture stays on screen); it only makes the node a complete video node for tools that check one.
ff -f lavfi -i "color=c=black:s=640x360:r=24:d=1" -f lavfi -i "anullsrc=r=44100:cl=mono" -t 1 \
   -c:v libx264 -threads 1 -preset medium -profile:v main -pix_fmt yuv420p -b:v 50k -g 24 \
   -c:a aac -b:a 32k -ac 1 -ar 44100 -shortest -movflags +faststart "${bitexact[@]}" \
   "$videos/chapter1_lights_out.mp4"

# image OUT WIDTHxHEIGHT COLOUR CHINESE ENGLISH FONT_SIZE
image() {
  local out="$1" size="$2" colour="$3" cn="$4" en="$5" fontsize="$6"
  local codec=(-c:v png)
  [[ "$out" == *.jpg ]] && codec=(-c:v mjpeg -q:v 5 -pix_fmt yuvj420p)
  ff -f lavfi -i "color=c=$colour:s=$size:d=1" -frames:v 1 \
     -vf "drawbox=x=iw/12:y=ih/12:w=iw*10/12:h=ih*10/12:color=white@0.25:t=3,$(titles "$cn" "$en" "$fontsize")" \
     "${codec[@]}" "${bitexact[@]}" "$out"
}

image "$res/Stories/c1/cover.png"     480x270 0x1e3a5f "第一章 开端"   "Chapter 1 – Start" 36
image "$res/Stories/c2/cover.png"     480x270 0x5d2f4a "第二章 远方"   "Chapter 2 – Far away" 36
image "$images/chapter1_cover.jpg"    640x360 0x1e3a5f "第一章 开端"   "Chapter 1 – Start" 44
image "$images/chapter2_cover.jpg"    640x360 0x5d2f4a "第二章 远方"   "Chapter 2 – Far away" 44
image "$images/background.jpg"        640x360 0x202830 "互动影像"      "Interactive film" 40

# Icons: a filled circle on transparency, with a letter.
icon() {
  local out="$1" r="$2" g="$3" b="$4" letter="$5"
  local inside="lt(hypot(X-31.5,Y-31.5),30)"
  ff -f lavfi -i "color=c=black@0.0:s=64x64:d=1,format=rgba" -frames:v 1 \
     -vf "geq=r='$r':g='$g':b='$b':a='if($inside,255,0)',drawtext=fontfile=$latin_font:text='$letter':fontsize=34:fontcolor=white:x=(w-text_w)/2:y=(h-text_h)/2" \
     -c:v png "${bitexact[@]}" "$out"
}
icon "$images/icon.png" 40 110 200 "F"
icon "$icons/hp.png"    210 50 60 "+"

# Sounds: a short click, a door (seeded noise over a low thump), a music loop that repeats seamlessly.
ff -f lavfi -i "aevalsrc='0.6*sin(2*PI*1200*t)*exp(-60*t)':s=22050:d=0.08" -c:a pcm_s16le -ac 1 "${bitexact[@]}" "$effects/click.wav"
ff -f lavfi -i "anoisesrc=color=brown:seed=7:amplitude=0.5:sample_rate=22050:duration=0.8" \
   -f lavfi -i "aevalsrc='0.7*sin(2*PI*70*t)*exp(-6*t)':s=22050:d=0.8" \
   -filter_complex "[0]lowpass=f=900,afade=t=in:d=0.02,afade=t=out:st=0.3:d=0.5[n];[n][1]amix=inputs=2:normalize=0" \
   -c:a libvorbis -b:a 48k -ac 1 "${bitexact[@]}" "$effects/door.ogg"
# A minor arpeggio, a note every half second, 8 s: the last note decays into the first.
ff -f lavfi -i "aevalsrc='0.25*sin(2*PI*t*if(lt(mod(t,2),0.5),220,if(lt(mod(t,2),1),261.63,if(lt(mod(t,2),1.5),329.63,440))))*exp(-4*mod(t,0.5))':s=44100:d=8" \
   -c:a libvorbis -b:a 48k -ac 1 "${bitexact[@]}" "$audio/bgm_loop.ogg"

# Voice lines of the subtitles: no speech synthesiser is assumed, so each line is a short murmur, a tone of its
# own pitch shaped into syllables (about four a second), fading in and out. Shorter than the subtitle it voices.
# voice NAME SECONDS PITCH_HZ
voice() {
  local name="$1" seconds="$2" pitch="$3"
  local fade_out; fade_out=$(awk "BEGIN { print $seconds - 0.15 }")
  ff -f lavfi -i "aevalsrc='0.35*sin(2*PI*$pitch*t*(1+0.04*sin(2*PI*1.5*t)))*(0.55+0.45*sin(2*PI*4*t))':s=22050:d=$seconds" \
     -af "afade=t=in:d=0.05,afade=t=out:st=$fade_out:d=0.15" \
     -c:a libvorbis -b:a 32k -ac 1 "${bitexact[@]}" "$voices/$name.ogg"
}
voice c1_start_rain   2.4 196
voice c1_hallway_knock 2.2 233.08
voice c1_door_ask     1.8 261.63
voice c1_wait_hurry   1.6 293.66

echo "sample media in $content/Resources:"
( cd "$content/Resources" && find GameProduceFiles -type f \( -name '*.mp4' -o -name '*.png' -o -name '*.jpg' -o -name '*.wav' -o -name '*.ogg' \) -printf '%10s  %p\n' | sort -k2 )
du -sh "$content/Resources/GameProduceFiles/GameResources"
