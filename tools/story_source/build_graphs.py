#!/usr/bin/env python3
"""Turns the readable screenplays in tools/story_source/*.story into editor-style GraphML chapter graphs.

The GraphML files under content/Assets/Data/Spreadsheet/Common/ are the authored artefact: they open in a graph
editor, and the story converter reads them. This script only saves typing; a writer may edit the graphs directly.

Screenplay format (one chat line per line, indentation opens a branch):

    // comment
    == Chapter title _ Passage title   #settings      title card (diamond) that starts a passage
    ~ Narration.                                      narration (centre)
    Name: What the character says.                    a named character (left)
    > What the detective says.                        the detective's own line (one answer button)
    * Answer one                                      consecutive answers form a choice set (2 to 4 buttons);
      ~ lines of that branch, indented                the indented block under an answer is its branch
    * Answer two
    *? (What is said when time runs out.)             timeout answer: not a button; taken when the clock ends
    -> @label                                         the branch continues at the line marked @label
    -> END Why this ends the game.                    dead end: the game-over box, resumable from the save point;
                                                      the reason goes into the converter config's lint allowances
    @label ~ A line with a label.                     any line may carry a label

Settings follow the label grammar of the converter ("#key==value"). References to other lines are written
@label and become GUIDs: "#checkskip==@taken^@target", "#crazy==@a^@b", "#bad==@c". "#timer==8" on the first
answer of a set gives it 8 seconds and lists the set's "*?" answers as its timeout nodes.
A branch that neither jumps nor ends joins the line after its choice set. A line carrying "#end==" ends the
passage: nothing is linked after it.
"""
import html
import json
import re
import sys
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
SOURCE = ROOT / "tools" / "story_source"
OUT = ROOT / "content" / "Assets" / "Data" / "Spreadsheet" / "Common"

FILL = {"center": "#FFCC00", "left": "#00FFFF", "right": "#00FF00", "title": "#FF99CC"}
NODE_W, NODE_H, GAP_Y, COL_W, PASSAGE_GAP = 260.0, 56.0, 34.0, 300.0, 160.0


class StoryError(Exception):
    pass


class Node:
    def __init__(self, kind, text, settings, label, src_line):
        self.kind = kind          # center, left, right, title
        self.text = text          # first label segment as the converter reads it
        self.settings = settings  # list of (key, raw value) in written order
        self.label = label
        self.src_line = src_line
        self.index = -1
        self.children = []
        self.timeout = False
        self.x = self.y = 0.0

    @property
    def node_id(self):
        return f"n{self.index}"

    def ends_passage(self):
        return any(k == "end" for k, _ in self.settings)


def split_settings(body):
    parts = body.split("#")
    text = parts[0].strip()
    settings = []
    for seg in parts[1:]:
        seg = seg.strip()
        if not seg:
            continue
        if "==" not in seg:
            raise StoryError(f"setting without '==': {seg!r}")
        k, v = seg.split("==", 1)
        settings.append((k.strip(), v.strip()))
    return text, settings


LINE_RE = re.compile(r"^(?:@(?P<label>[\w.-]+)\s+)?(?P<rest>.*)$")


def parse_line(raw, lineno):
    m = LINE_RE.match(raw)
    label, rest = m.group("label"), m.group("rest")
    if rest.startswith("=="):
        text, st = split_settings(rest[2:])
        if text.count("_") != 1:
            raise StoryError(f"line {lineno}: a title card needs exactly one '_' between chapter and passage")
        return ("node", Node("title", text, st, label, lineno))
    if rest.startswith("*?"):
        text, st = split_settings(rest[2:])
        n = Node("right", text, st, label, lineno)
        n.timeout = True
        return ("choice", n)
    if rest.startswith("*"):
        text, st = split_settings(rest[1:])
        return ("choice", Node("right", text, st, label, lineno))
    if rest.startswith(">"):
        text, st = split_settings(rest[1:])
        return ("say", Node("right", text, st, label, lineno))
    if rest.startswith("~"):
        text, st = split_settings(rest[1:])
        return ("node", Node("center", text, st, label, lineno))
    if rest.startswith("->"):
        target = rest[2:].strip()
        return ("goto", target)
    m2 = re.match(r"^([^:~#*>]{1,24}):\s+(.*)$", rest)
    if m2:
        text, st = split_settings(m2.group(2))
        return ("node", Node("left", f"{m2.group(1).strip()}^{text}", st, label, lineno))
    raise StoryError(f"line {lineno}: cannot read {raw!r}")


def read_lines(path):
    out = []
    for lineno, raw in enumerate(path.read_text(encoding="utf-8").splitlines(), 1):
        if not raw.strip() or raw.lstrip().startswith("//"):
            continue
        indent = len(raw) - len(raw.lstrip(" "))
        out.append((indent, raw.strip(), lineno))
    return out


def parse_block(lines, pos, indent):
    """Items of one block: ('node', Node) | ('choices', [(Node, items)]) | ('goto', label)."""
    items = []
    while pos < len(lines):
        ind, text, lineno = lines[pos]
        if ind < indent:
            break
        if ind > indent:
            raise StoryError(f"line {lineno}: unexpected indentation")
        kind, val = parse_line(text, lineno)
        if kind in ("node", "goto"):
            items.append((kind, val))
            pos += 1
        elif kind == "say":
            items.append(("choices", [(val, [])]))
            pos += 1
        else:
            group = []
            while pos < len(lines) and lines[pos][0] == indent:
                k2, v2 = parse_line(lines[pos][1], lines[pos][2])
                if k2 != "choice":
                    break
                pos += 1
                body = []
                if pos < len(lines) and lines[pos][0] > indent:
                    body, pos = parse_block(lines, pos, lines[pos][0])
                group.append((v2, body))
            items.append(("choices", group))
    return items, pos


class Chapter:
    def __init__(self, name):
        self.name = name
        self.nodes = []
        self.labels = {}
        self.gotos = []  # (tails, label)
        self.dead_ends = []  # (node, reason)

    def add(self, node):
        node.index = len(self.nodes)
        self.nodes.append(node)
        if node.label:
            if node.label in self.labels:
                raise StoryError(f"label @{node.label} used twice")
            self.labels[node.label] = node

    def link(self, tails, node):
        for t in tails:
            t.children.append(node)

    def build(self, items, tails):
        for kind, val in items:
            if kind == "node":
                self.add(val)
                self.link(tails, val)
                tails = [] if val.ends_passage() else [val]
            elif kind == "goto":
                if val == "END" or val.startswith("END "):
                    reason = val[3:].strip()
                    if not reason:
                        raise StoryError(f"{self.name}: '-> END' needs a reason after it")
                    self.dead_ends += [(t, reason) for t in tails]
                else:
                    self.gotos.append((tails, val.lstrip("@")))
                tails = []
            else:
                buttons = [c for c, _ in val if not c.timeout]
                timeouts = [c for c, _ in val if c.timeout]
                if not 1 <= len(buttons) <= 4:
                    raise StoryError(f"line {val[0][0].src_line}: a choice set has 1 to 4 answers")
                if timeouts and not any(k == "timer" for k, _ in buttons[0].settings):
                    raise StoryError(f"line {buttons[0].src_line}: timeout answers need '#timer==' on the first answer")
                for c, _ in val:
                    self.add(c)
                for b in buttons:
                    self.link(tails, b)
                buttons[0].timeout_nodes = timeouts
                new_tails = []
                for c, body in val:
                    new_tails += self.build(body, [] if c.ends_passage() else [c])
                tails = new_tails
        return tails


def layout(chapter, items, x, y, col):
    """Places lines top to bottom; the answers of a set side by side, each branch in its own columns."""
    for kind, val in items:
        if kind == "node":
            val.x, val.y = x + col * COL_W, y
            y += val.h + GAP_Y
        elif kind == "choices":
            bottom, c_col = y, col
            for c, body in val:
                c.x, c.y = x + c_col * COL_W, y
                bottom = max(bottom, layout(chapter, body, x, y + c.h + GAP_Y, c_col))
                c_col += width_of(body)
            y = max(bottom, y + max(c.h for c, _ in val) + GAP_Y)
    return y


def width_of(items):
    """Columns a block needs: one, or the sum of its widest choice set's branches."""
    w = 1
    for kind, val in items:
        if kind == "choices":
            w = max(w, sum(width_of(body) for _, body in val))
    return w


REF_RE = re.compile(r"@(?:(\w+):)?([\w.-]+)")


def label_text(node, chapter, chapters):
    """The node's label; @labels become the converter's node references (@n12, or @Chapter1:n12 for a line of
    another chapter), which it resolves to GUIDs."""
    segs = [node.text]
    for k, v in node.settings:
        if k == "timer":
            segs.append(f"skipwaittime=={v}")
            ids = "^".join(f"@{t.node_id}" for t in node.timeout_nodes)
            if ids:
                segs.append(f"skipnodeid=={ids}")
            continue

        def ref(m):
            other = chapters.get(m.group(1) or chapter.name)
            if other is None or m.group(2) not in other.labels:
                raise StoryError(f"{chapter.name} line {node.src_line}: {m.group(0)} names no line")
            target = other.labels[m.group(2)].node_id
            return f"@{target}" if other is chapter else f"@{other.name}:{target}"
        segs.append(k + "==" + REF_RE.sub(ref, v))
    return "#".join(segs)


def wrap(text, width=34):
    """Editor-style line breaks; each break follows a space so the converter, which drops line feeds, keeps words apart."""
    words, lines, cur = text.split(" "), [], ""
    for w in words:
        if cur and len(cur) + 1 + len(w) > width:
            lines.append(cur + " ")
            cur = w
        else:
            cur = f"{cur} {w}" if cur else w
    lines.append(cur)
    return "\n".join(lines)


HEADER = """<?xml version="1.0" encoding="UTF-8" standalone="no"?>
<graphml xmlns="http://graphml.graphdrawing.org/xmlns" xmlns:java="http://www.yworks.com/xml/yfiles-common/1.0/java" xmlns:sys="http://www.yworks.com/xml/yfiles-common/markup/primitives/2.0" xmlns:x="http://www.yworks.com/xml/yfiles-common/markup/2.0" xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:y="http://www.yworks.com/xml/graphml" xmlns:yed="http://www.yworks.com/xml/yed/3" xsi:schemaLocation="http://graphml.graphdrawing.org/xmlns http://www.yworks.com/xml/schema/graphml/1.1/ygraphml.xsd">
  <!--Created by the Velmora story tools from {source}-->
  <key attr.name="Description" attr.type="string" for="graph" id="d0"/>
  <key for="port" id="d1" yfiles.type="portgraphics"/>
  <key for="port" id="d2" yfiles.type="portgeometry"/>
  <key for="port" id="d3" yfiles.type="portuserdata"/>
  <key attr.name="url" attr.type="string" for="node" id="d4"/>
  <key attr.name="description" attr.type="string" for="node" id="d5"/>
  <key for="node" id="d6" yfiles.type="nodegraphics"/>
  <key for="graphml" id="d7" yfiles.type="resources"/>
  <key attr.name="url" attr.type="string" for="edge" id="d8"/>
  <key attr.name="description" attr.type="string" for="edge" id="d9"/>
  <key for="edge" id="d10" yfiles.type="edgegraphics"/>
  <graph edgedefault="directed" id="G">
    <data key="d0"/>
"""

NODE = """    <node id="{id}">
      <data key="d6">
        <y:ShapeNode>
          <y:Geometry height="{h}" width="{w}" x="{x}" y="{y}"/>
          <y:Fill color="{fill}" transparent="false"/>
          <y:BorderStyle color="#000000" raised="false" type="line" width="1.0"/>
          <y:NodeLabel alignment="center" autoSizePolicy="content" fontFamily="Dialog" fontSize="12" fontStyle="plain" hasBackgroundColor="false" hasLineColor="false" horizontalTextPosition="center" iconTextGap="4" modelName="internal" modelPosition="c" textColor="#000000" verticalTextPosition="bottom" visible="true">{label}</y:NodeLabel>
          <y:Shape type="{shape}"/>
        </y:ShapeNode>
      </data>
    </node>
"""

EDGE = """    <edge id="e{i}" source="{s}" target="{t}">
      <data key="d10">
        <y:PolyLineEdge>
          <y:Path sx="0.0" sy="0.0" tx="0.0" ty="0.0"/>
          <y:LineStyle color="#000000" type="line" width="1.0"/>
          <y:Arrows source="none" target="standard"/>
          <y:BendStyle smoothed="false"/>
        </y:PolyLineEdge>
      </data>
    </edge>
"""

FOOTER = """  </graph>
  <data key="d7">
    <y:Resources/>
  </data>
</graphml>
"""

def write_graph(chapter, items_by_passage, source_name, chapters):
    for n in chapter.nodes:
        text_part, _, rest = label_text(n, chapter, chapters).partition("#")
        n.shown = wrap(text_part) + ("\n#" + rest.replace("#", "\n#") if rest else "")
        n.h = max(NODE_H, 18.0 * (n.shown.count("\n") + 1) + 12)
    x = 0.0
    for items in items_by_passage:
        layout(chapter, items, x, 0.0, 0)
        x += width_of(items) * COL_W + PASSAGE_GAP
    out = [HEADER.replace("{source}", source_name)]
    for n in chapter.nodes:
        out.append(NODE.format(id=n.node_id, w=NODE_W if n.kind != "title" else 300.0, h=f"{n.h:.1f}",
                               x=f"{n.x:.1f}", y=f"{n.y:.1f}", fill=FILL[n.kind], label=html.escape(n.shown, quote=False),
                               shape="diamond" if n.kind == "title" else "roundrectangle"))
    ei = 0
    for n in chapter.nodes:
        for c in n.children:
            out.append(EDGE.format(i=ei, s=n.node_id, t=c.node_id))
            ei += 1
    out.append(FOOTER)
    return "".join(out)


def load_chapter(path):
    lines = read_lines(path)
    items, pos = parse_block(lines, 0, 0)
    if pos != len(lines):
        raise StoryError(f"{path.name}: stray indentation at line {lines[pos][2]}")
    # split top-level items at title cards so each passage gets its own column
    passages, cur = [], []
    for it in items:
        if it[0] == "node" and it[1].kind == "title" and cur:
            passages.append(cur)
            cur = []
        cur.append(it)
    passages.append(cur)
    ch = Chapter(path.stem)
    tails = []
    for p in passages:
        if p[0][0] != "node" or p[0][1].kind != "title":
            raise StoryError(f"{path.name}: every passage starts with its title card")
        if tails:
            raise StoryError(f"{path.name}: the passage before line {p[0][1].src_line} does not end with '#end=='")
        tails = ch.build(p, [])
    if tails:
        raise StoryError(f"{path.name}: the last passage does not end with '#end=='")
    for tails, label in ch.gotos:
        if label not in ch.labels:
            raise StoryError(f"{path.name}: -> @{label} names no line")
        ch.link(tails, ch.labels[label])
    return ch, passages


def main(argv):
    """Writes the graphs and the config; with --check writes nothing and fails when either is out of date."""
    check = "--check" in argv[1:]
    chapters = sorted(SOURCE.glob("*.story"))
    loaded = [(path, *load_chapter(path)) for path in chapters]
    by_name = {ch.name: ch for _, ch, _ in loaded}
    outputs = {OUT / f"{ch.name}.graphml": write_graph(ch, passages, f"tools/story_source/{path.name}", by_name)
               for path, ch, passages in loaded}
    config_path = OUT / "story.config.json"
    outputs[config_path] = updated_config(config_path, [ch for _, ch, _ in loaded])
    stale = [p for p, text in outputs.items() if not p.exists() or p.read_text(encoding="utf-8") != text]
    if check:
        for p in stale:
            print(f"{p.relative_to(ROOT)} is out of date; run tools/story_source/build_graphs.py", file=sys.stderr)
        return 1 if stale else 0
    OUT.mkdir(parents=True, exist_ok=True)
    for p in stale:
        p.write_text(outputs[p], encoding="utf-8")
    for _, ch, passages in loaded:
        print(f"{ch.name}: {len(ch.nodes)} lines, {len(passages)} passages")
    return 0


def updated_config(path, chapters):
    """Keeps the converter config in step: the graph list, one dead-end allowance per authored '-> END', and the
    sanity bands from content/data/Common/ChapterData.json."""
    config = json.loads(path.read_text(encoding="utf-8")) if path.exists() else {}
    names = [ch.name for ch in chapters]
    config["graphs"] = names
    kept = [a for a in config.get("allow", []) if not (a.get("rule") == "dead-end" and a.get("graph") in names)]
    config["allow"] = kept + [{"rule": "dead-end", "graph": ch.name, "node": n.node_id, "reason": reason}
                              for ch in chapters for n, reason in ch.dead_ends]
    # the linter follows crazy/bad branches with the same bands the game reads
    chapter_data = ROOT / "content" / "data" / "Common" / "ChapterData.json"
    if chapter_data.exists():
        items = json.loads(chapter_data.read_text(encoding="utf-8"))["chapterItems"]
        config["chapterBands"] = [{"section": c["ChapterID"], "init": c["InitValue"], "min": c["MinValue"], "max": c["MaxValue"]}
                                  for c in sorted(items, key=lambda c: c["ChapterID"])]
    return json.dumps(config, indent=2, ensure_ascii=False) + "\n"


if __name__ == "__main__":
    try:
        sys.exit(main(sys.argv))
    except StoryError as e:
        print(f"error: {e}", file=sys.stderr)
        sys.exit(1)
