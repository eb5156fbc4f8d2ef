#!/usr/bin/env python3
"""Plays the converted story documents many times with random answers, following the game's story rules, and
reports what was never reached: lines, achievements, endings, sanity branches, dead ends.

    python3 tools/story_source/playtest.py [runs]

Reads content/Assets/Resources/Narrel/*.bytes and the chapter bands from content/data/Common/ChapterData.json.
A run that resumes from a game over goes back to the last save point, as the game-over box does.
"""
import json
import random
import sys
from collections import Counter
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
NARREL = ROOT / "content" / "Assets" / "Resources" / "Narrel"
RIGHT, TITLE = 1, 3


def load(name):
    return json.loads((NARREL / f"{name}.bytes").read_text(encoding="utf-8-sig"))


def main(argv):
    runs = int(argv[1]) if len(argv) > 1 else 3000
    sections = load("sectionList")["sectionList"]
    index = load("NodeIndentify")["nodeIdentifyDictionary"]
    docs = [load(s["path"]) for s in sections]
    bands = {c["ChapterID"]: c for c in json.loads((ROOT / "content/data/Common/ChapterData.json").read_text())["chapterItems"]}

    def node(guid):
        ident = index[str(guid)]
        return docs[ident["SectionID"]]["nodeDictionary"][ident["NodeID"]]

    def children(n):
        doc = docs[index[str(n["GUID"])]["SectionID"]]
        return [doc["nodeDictionary"][c] for c in doc["parentChild"].get(n["id"], [])]

    seen, events, endings = set(), Counter(), Counter()
    rng = random.Random(7)
    for _ in range(runs):
        sec, pas = 0, 0
        insane = bands[0]["InitValue"]
        chosen = set()
        cur = node(sections[0]["passageList"][0]["nodeGUID"])
        ret = cur["GUID"]
        steps, resumes = 0, 0
        while steps < 5000:
            steps += 1
            seen.add(cur["GUID"])
            if cur["saveChoose"]:
                chosen.add(cur["GUID"])
            if cur["saveNode"]:
                ret = cur["GUID"]
            if cur["achievementID"]:
                events["achievement " + cur["achievementID"]] += 1
            insane = max(0, min(100, insane + cur["insane"]))
            end = cur["endWaitTime"]
            if abs(end) >= 0.001:
                if sec == len(sections) - 1 and pas == len(sections[sec]["passageList"]) - 1:
                    endings[cur["text"]] += 1
                    break
                if end > 1:
                    events[f"sleep {end:g} min"] += 1
                if pas + 1 == len(sections[sec]["passageList"]):
                    sec, pas = sec + 1, 0
                else:
                    pas += 1
                insane = bands[sec]["InitValue"]
                cur = node(sections[sec]["passageList"][pas]["nodeGUID"])
                ret = cur["GUID"]
                continue
            band = bands[sec]
            if insane > band["MaxValue"] and cur["crazyNodes"]:
                events[f"crazy branch {cur['id']} s{sec}"] += 1
                cur = node(rng.choice(cur["crazyNodes"]))
                continue
            if insane < band["MinValue"] and cur["badNodes"]:
                events[f"bad branch {cur['id']} s{sec}"] += 1
                cur = node(rng.choice(cur["badNodes"]))
                continue
            jumped = False
            for key, target in cur["checkSkip"].items():
                if int(key) in chosen:
                    events[f"checkskip {cur['id']} s{sec}"] += 1
                    cur = node(target)
                    jumped = True
                    break
            if jumped:
                continue
            kids = children(cur)
            if not kids:
                events["game over"] += 1
                resumes += 1
                if resumes > 20:
                    events["stuck in game over"] += 1
                    break
                cur = node(ret)
                continue
            if kids[0]["textPosition"] == RIGHT:
                first = kids[0]
                if first["skipWaitTime"] > 0 and first["skipNodeIdList"] and rng.random() < 0.2:
                    events["timeout"] += 1
                    cur = node(int(rng.choice(first["skipNodeIdList"])))
                else:
                    cur = rng.choice(kids)
            else:
                cur = kids[0]
        else:
            events["run did not finish"] += 1

    total = sum(len(d["nodeDictionary"]) for d in docs)
    print(f"{runs} runs, {len(seen)}/{total} lines reached")
    for d in docs:
        for n in d["nodeDictionary"].values():
            if n["GUID"] not in seen:
                print(f"  never reached: {n['id']} (GUID {n['GUID']}) {n['text'][:60]!r}")
    for s in sections:
        for a in s["achieveList"]:
            if not events["achievement " + a]:
                print(f"  achievement never earned: {a}")
    print("endings:", dict(endings))
    for k in sorted(events):
        print(f"  {k}: {events[k]}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
