#!/usr/bin/env python3
"""Speaks the game's voice lines into assets/audio/voices/<language>/<line>.ogg and writes their data.

    python3 tools/voices.py            (from the repository's root; needs espeak-ng, sox and oggenc)
    python3 tools/voices.py LINE ...   (speaks only those lines; the data still lists every line)

The words come from the localization tables under assets/data (the shown text is the spoken one),
so a line changed there is spoken anew by running this again. espeak-ng says it, sox shapes it into
the host's voice: a touch higher and brighter, a little wobble, and a soft crypt around it. Both
programs are deterministic here (sox without dither, its random numbers repeatable), and oggenc is
given a stream serial number made from the file's name, so a run writes the same bytes. The clips are
Ogg Vorbis (22050 Hz mono, quality 2): some five hundred lines as WAV would be over 40 MB.
"""
import json
import pathlib
import zlib
import re
import subprocess
import sys
import tempfile

ROOT = pathlib.Path(__file__).resolve().parent.parent
DATA = ROOT / "assets" / "data"
VOICES = ROOT / "assets" / "audio" / "voices"
OUTPUT = DATA / "audio" / "voices.json"

# Every line the host says, by its text id. The order groups them by who speaks them.
LINES = [
    # the level intro: the goal, a lead-in and the gravity, a lead-in and the limit
    "goal_blocks", "goal_bombs", "goal_cages", "goal_ingredients", "goal_items", "goal_score",
    "match_gravity_intro", "match_gravity_down", "match_gravity_up", "match_gravity_random",
    "match_limit_intro", "match_limit_moves", "match_limit_time",
    # the start, the intro skull
    "match_ready", "match_thieves", "match_skull_appear", "match_skull_ready",
    # play: praise, the end of the match, the limit warnings, a new skull
    "match_good", "match_great", "match_awesome",
    "match_time_up", "match_no_moves", "match_target_met",
    "match_moves_warning", "match_time_warning", "match_skull_earned",
    # the panels
    "completed_hum", "completed_good", "completed_great", "completed_awesome",
    "completed_offer", "completed_social",
    "gameover_message", "gameover_laugh", "nomoves_oops", "nomoves_shuffle",
    "match_quit_message", "coinoffer_message", "bat_message_1", "bat_message_2",
    # the power-ups
    "powerup_more_moves", "powerup_more_time", "powerup_flip_down", "powerup_flip_up",
    # the menu's quit and log-out questions, the zone picker's two lines on a click
    "menu_quit_message", "menu_logout_message", "zone_click_1", "zone_click_2",
    # the map: a level unlocked, the welcome into a level, each boss's line and its cry when beaten
    "map_level_unlocked", "map_welcome",
    "map_boss_1", "map_boss_1_ouch", "map_boss_2", "map_boss_2_ouch", "map_boss_3", "map_boss_3_ouch",
]

# The game's languages with the espeak-ng voice that speaks each; None would leave the language to
# the English fallback. Words per minute are espeak's default and a little more: short lines, quick
# and still clear under the reverb.
LANGUAGES = {
    "english": ("en-gb", 160),
    "spanish": ("es", 160),
    "portuguese": ("pt-br", 160),
    "french": ("fr-fr", 160),
    "italian": ("it", 160),
    "german": ("de", 155),
    "russian": ("ru", 155),
    "turkish": ("tr", 155),
    "chinese": ("cmn-latn-pinyin", 160),
    "japanese": ("ja", 160),
    "korean": ("ko", 160),
}

# espeak-ng variant and pitch (0..99), then sox: pitch up in cents (formants move with it), a slow
# tremolo, a gentle band, and a small stone room. Peaks end at -2.5 dBFS, which leaves the Vorbis encoder room.
ESPEAK_VARIANT = "+f2"
ESPEAK_PITCH = "62"
SOX_PITCH = "250"
# The map's bosses are not the host: a lower, rounder voice, the same room. Their cries keep it.
BOSS_VARIANT, BOSS_PITCH, BOSS_SOX_PITCH = "+m3", "30", "-250"
BOSS_LINES = {"map_boss_1", "map_boss_1_ouch", "map_boss_2", "map_boss_2_ouch", "map_boss_3", "map_boss_3_ouch"}


def sox_effects(pitch):
    """The sox chain, with the pitch shift in cents."""
    return [
        "gain", "-4",
        "silence", "1", "0.01", "0.5%",
        "highpass", "120", "lowpass", "7500",
        "pitch", pitch,
        "tremolo", "5", "12",
        "pad", "0.02", "0.3",
        "reverb", "30", "60", "35", "100", "12", "-4",
        "channels", "1",
        "rate", "-v", "22050",
        "reverse", "silence", "1", "0.01", "0.8%", "fade", "t", "0.08", "reverse",
        "fade", "t", "0.005",
        "norm", "-2.5",  # headroom for the Vorbis encoder, whose peaks can rise a little
    ]


def texts():
    """Every localized text by id: the English text and each other language's."""
    found = {}
    for path in sorted(DATA.rglob("*.json")):
        document = json.loads(path.read_text(encoding="utf-8"))
        if not isinstance(document, dict) or document.get("type") != "LocalizationTextSetup":
            continue
        for asset in document["assets"]:
            entries = {asset["defaultData"]["language"]: asset["defaultData"]["rawText"]}
            entries.update({e["language"]: e["rawText"] for e in asset.get("localizations", [])})
            found[asset["id"]] = entries
    return found


def spoken(text):
    """The text as the synthesizer should read it: typographic marks made plain."""
    text = text.replace("\u2019", "'").replace("\u2026", "...").replace("……", "...")
    return re.sub(r"\s+", " ", text).strip()


def speak(voice, speed, text, target, boss=False):
    variant, pitch, effects = ESPEAK_VARIANT, ESPEAK_PITCH, sox_effects(SOX_PITCH)
    if boss:
        variant, pitch, effects = BOSS_VARIANT, BOSS_PITCH, sox_effects(BOSS_SOX_PITCH)
    with tempfile.TemporaryDirectory() as scratch:
        raw = pathlib.Path(scratch) / "raw.wav"
        subprocess.run(["espeak-ng", "-v", voice + variant, "-p", pitch, "-s", str(speed),
                        "-w", str(raw), text], check=True)
        shaped = pathlib.Path(scratch) / "shaped.wav"
        subprocess.run(["sox", "-R", "-D", "-q", str(raw), "-b", "16", "-e", "signed-integer", str(shaped)]
                       + effects, check=True)
        target.parent.mkdir(parents=True, exist_ok=True)
        serial = zlib.crc32(target.relative_to(ROOT).as_posix().encode("utf-8")) & 0x7FFFFFFF
        subprocess.run(["oggenc", "-Q", "-q", "2", "-s", str(serial), "-o", str(target), str(shaped)], check=True)


def main():
    table = texts()
    missing = [line for line in LINES if line not in table]
    if missing:
        sys.exit("no text for: " + ", ".join(missing))
    unknown = [line for line in sys.argv[1:] if line not in LINES]
    if unknown:
        sys.exit("not a voice line: " + ", ".join(unknown))
    chosen = set(sys.argv[1:]) or set(LINES)

    clips, setups = [], []
    for line in LINES:
        entries = []
        for language, (voice, speed) in LANGUAGES.items():
            text = table[line].get(language)
            if voice is None or not text:
                continue
            target = VOICES / language / (line + ".ogg")
            if line in chosen or not target.exists():
                speak(voice, speed, spoken(text), target, boss=line in BOSS_LINES)
            clip_id = f"voice_{language}_{line}"
            clips.append({"id": clip_id, "clip": f"voices/{language}/{line}"})
            entries.append({"language": language, "clip": clip_id})
        setups.append({"id": "voice_" + line, "defaultData": entries[0], "localizations": entries[1:]})
        print(line)

    def block(kind, assets):
        rows = ",\n".join("    " + json.dumps(a, ensure_ascii=False) for a in assets)
        return '{ "type": "%s",\n  "assets": [\n%s\n  ] }' % (kind, rows)

    # The clips and the setups that hold them, one file each.
    OUTPUT.parent.mkdir(parents=True, exist_ok=True)
    OUTPUT.write_text(block("SoundClipData", clips) + "\n", encoding="utf-8")
    OUTPUT.with_name("voice_lines.json").write_text(block("LocalizationSoundSetup", setups) + "\n", encoding="utf-8")


if __name__ == "__main__":
    main()
