#!/usr/bin/env python3
"""Writes the sample game's UI packages: descriptions under content/ui/NAME/NAME.uipkg.json and
their pictures under content/ui/NAME/NAME.images/, plus the HUD emblem under content/textures/hud/
(shown through the external image loader). Deterministic: the same files on every run.

    python3 make_ui.py            (run from anywhere; paths are relative to this file)

The builder packs each package's pictures into atlas textures of the package's bundle.
"""
import json, math, os

from make_showcase import png

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "..", "content")


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def rounded_box(w, h, radius, top, bottom, border, border_width=2.0, alpha=1.0):
    """A rounded rectangle with a vertical gradient and a border, anti-aliased at its edge."""
    def pixel(x, y):
        px, py = x + 0.5, y + 0.5
        dx = max(radius - px, 0, px - (w - radius))
        dy = max(radius - py, 0, py - (h - radius))
        d = math.hypot(dx, dy) - radius  # negative inside
        cover = clamp(0.5 - d)
        if cover <= 0:
            return (0, 0, 0, 0)
        t = y / max(1, h - 1)
        fill = [top[i] + (bottom[i] - top[i]) * t for i in range(3)]
        edge = clamp(1.0 - (-d - border_width + 0.5))
        c = [fill[i] + (border[i] - fill[i]) * edge for i in range(3)]
        return (int(c[0]), int(c[1]), int(c[2]), int(255 * alpha * cover))
    return png(w, h, pixel)


def ring(size, inner, outer, colour):
    c = size / 2
    def pixel(x, y):
        r = math.hypot(x + 0.5 - c, y + 0.5 - c)
        cover = clamp(min(r - inner, outer - r) + 0.5)
        return (*colour, int(255 * cover))
    return png(size, size, pixel)


def disc(size, colour, alpha, border, border_width=3.0):
    """A filled disc with a border ring: the touch stick's base and knob."""
    c = size / 2
    def pixel(x, y):
        r = math.hypot(x + 0.5 - c, y + 0.5 - c)
        cover = clamp(c - 1 - r + 0.5)
        if cover <= 0:
            return (0, 0, 0, 0)
        edge = clamp(r - (c - 1 - border_width) + 0.5)
        rgb = [colour[i] + (border[i] - colour[i]) * edge for i in range(3)]
        a = alpha + (1.0 - alpha) * edge * 0.8
        return (int(rgb[0]), int(rgb[1]), int(rgb[2]), int(255 * a * cover))
    return png(size, size, pixel)


def emblem(size):
    """A compass rose on a dark disc: the HUD's minimap emblem."""
    c = size / 2
    def pixel(x, y):
        px, py = x + 0.5 - c, y + 0.5 - c
        r = math.hypot(px, py)
        if r > c - 1:
            return (0, 0, 0, int(255 * clamp(c - r)))
        a = math.atan2(py, px)
        # Four long and four short points.
        spike = max(abs(math.cos(2 * a)) ** 8 * 0.85, abs(math.cos(2 * a + math.pi / 4 * 2)) ** 8 * 0.5)
        inside = r < c * (0.18 + spike * 0.7)
        base = (26, 40, 58)
        if inside:
            warm = (240, 196, 64) if (a % (math.pi / 2)) < math.pi / 4 else (250, 228, 150)
            return (*warm, 255)
        grid = (abs(px) < 1 or abs(py) < 1) and r < c - 4
        return (60, 90, 120, 255) if grid else (*base, 235)
    return png(size, size, pixel)


def write(path, data):
    full = os.path.join(CONTENT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    mode = "wb" if isinstance(data, bytes) else "w"
    with open(full, mode, **({} if mode == "wb" else {"encoding": "utf-8", "newline": "\n"})) as f:
        f.write(data)


def package(name, description, pictures):
    write(f"ui/{name}/{name}.uipkg.json", json.dumps(description, ensure_ascii=False, indent=2) + "\n")
    for file, data in pictures.items():
        write(f"ui/{name}/{name}.images/{file}", data)


def text(name, xy, size, value, **props):
    return {"type": "text", "name": name, "xy": xy, "size": size, "text": value, **props}


def common():
    pictures = {
        "button_up.png": rounded_box(48, 48, 12, (70, 130, 210), (40, 86, 160), (150, 200, 255)),
        "button_over.png": rounded_box(48, 48, 12, (96, 160, 240), (56, 110, 190), (200, 230, 255)),
        "button_down.png": rounded_box(48, 48, 12, (30, 66, 130), (44, 90, 160), (120, 170, 230)),
        "button_disabled.png": rounded_box(48, 48, 12, (110, 110, 116), (84, 84, 90), (150, 150, 156)),
        "panel.png": rounded_box(64, 64, 16, (28, 36, 52), (16, 22, 34), (110, 140, 190), 2.5, 0.92),
        "field.png": rounded_box(32, 32, 8, (10, 14, 22), (18, 24, 34), (90, 120, 170)),
        "bar_bg.png": rounded_box(32, 16, 7, (12, 14, 20), (24, 28, 36), (70, 80, 100), 1.5),
        "bar_fill.png": rounded_box(32, 16, 6, (255, 255, 255), (200, 200, 200), (255, 255, 255), 0.0),
        "switch_off.png": rounded_box(64, 32, 16, (60, 64, 72), (44, 48, 56), (120, 124, 132)),
        "switch_on.png": rounded_box(64, 32, 16, (70, 190, 110), (40, 140, 80), (160, 240, 180)),
    }
    g9 = lambda w, h, m: [m, m, w - 2 * m, h - 2 * m]
    desc = {
        "name": "common",
        "images": {
            "button_up": {"file": "button_up.png", "scale9": g9(48, 48, 14)},
            "button_over": {"file": "button_over.png", "scale9": g9(48, 48, 14)},
            "button_down": {"file": "button_down.png", "scale9": g9(48, 48, 14)},
            "button_disabled": {"file": "button_disabled.png", "scale9": g9(48, 48, 14)},
            "panel": {"file": "panel.png", "scale9": g9(64, 64, 20)},
            "field": {"file": "field.png", "scale9": g9(32, 32, 10)},
            "bar_bg": {"file": "bar_bg.png", "scale9": [8, 7, 16, 2]},
            "bar_fill": {"file": "bar_fill.png", "scale9": [7, 7, 18, 2]},
            "switch_off": {"file": "switch_off.png", "scale9": [16, 15, 32, 2]},
            "switch_on": {"file": "switch_on.png", "scale9": [16, 15, 32, 2]},
        },
        "components": {
            "Button": {
                "type": "button", "size": [160, 48], "up": "button_up", "over": "button_over",
                "down": "button_down", "disabled": "button_disabled", "sound": "ui/click",
                "children": [
                    {"type": "image", "name": "bg", "image": "button_up", "size": [160, 48], "relations": ["Size"]},
                    text("title", [0, 0], [160, 48], "", fontSize=20, align="center", verticalAlign="middle",
                         stroke=1, strokeColor="#10203A", relations=["Size"]),
                ],
            },
            "Switch": {
                "type": "button", "mode": "check", "size": [72, 34], "up": "switch_off", "down": "switch_on",
                "children": [
                    {"type": "image", "name": "bg", "image": "switch_off", "size": [72, 34], "relations": ["Size"]},
                    text("title", [0, 0], [72, 34], "", fontSize=16, align="center", verticalAlign="middle", relations=["Size"]),
                ],
            },
            "ProgressBar": {
                "type": "progress", "size": [240, 22], "max": 100, "value": 100,
                "children": [
                    {"type": "image", "name": "bg", "image": "bar_bg", "size": [240, 22], "relations": ["Size"]},
                    {"type": "image", "name": "bar", "image": "bar_fill", "xy": [3, 3], "size": [234, 16], "color": "#E8504A"},
                    text("title", [0, 0], [240, 22], "", fontSize=14, align="center", verticalAlign="middle",
                         stroke=1, strokeColor="#000000", relations=["Size"]),
                ],
            },
            "Slider": {
                "type": "slider", "size": [220, 22], "max": 100, "value": 50,
                "children": [
                    {"type": "image", "name": "bg", "image": "bar_bg", "size": [220, 22], "relations": ["Size"]},
                    {"type": "image", "name": "bar", "image": "bar_fill", "xy": [3, 3], "size": [214, 16], "color": "#5AA0F0"},
                    text("title", [0, 0], [220, 22], "", fontSize=14, align="center", verticalAlign="middle",
                         stroke=1, strokeColor="#000000", relations=["Size"]),
                ],
            },
        },
    }
    package("common", desc, pictures)


def login():
    desc = {
        "name": "login",
        "components": {
            "LoginPanel": {
                "size": [480, 320],
                "children": [
                    {"type": "image", "name": "bg", "image": "ui://common/panel", "size": [480, 320], "relations": ["Size"]},
                    text("title", [0, 24], [480, 44], "欢迎来到 Brenlow", fontSize=30, align="center", color="#F4E3A0",
                         stroke=2, strokeColor="#1A2030", relations=["Width"]),
                    text("label", [60, 100], [360, 26], "名字 Name", fontSize=18, color="#B8C8E0"),
                    {"type": "image", "name": "namebg", "image": "ui://common/field", "xy": [60, 130], "size": [360, 44]},
                    {"type": "input", "name": "name", "xy": [72, 134], "size": [336, 36], "fontSize": 22,
                     "verticalAlign": "middle", "promptText": "输入你的名字", "maxLength": 16},
                    {"type": "button", "name": "start", "src": "ui://common/Button", "xy": [160, 208], "size": [160, 52],
                     "title": "开始 Start", "relations": ["Center_Center"]},
                    text("status", [0, 276], [480, 24], "", fontSize=15, align="center", color="#90A0B8", relations=["Width"]),
                ],
            },
        },
    }
    package("login", desc, {})


def hud():
    pictures = {
        "frame.png": ring(176, 74, 86, (200, 214, 236)),
        "slot.png": rounded_box(64, 64, 14, (30, 40, 60), (18, 24, 36), (160, 190, 230), 2.5),
        "slot_down.png": rounded_box(64, 64, 14, (70, 110, 170), (40, 70, 120), (220, 235, 255), 2.5),
        "stick_base.png": disc(128, (20, 28, 40), 0.35, (190, 210, 240)),
        "stick_knob.png": disc(64, (150, 180, 225), 0.8, (235, 242, 255), 2.0),
        "strike.png": disc(96, (150, 56, 44), 0.85, (255, 200, 180)),
        "strike_down.png": disc(96, (220, 96, 70), 0.95, (255, 235, 220)),
    }
    skills = [("1", "旋斩"), ("2", "泛光"), ("3", "水波"), ("4", "显像管"), ("5", "黑白")]
    children = [
        text("hpLabel", [20, 32], [60, 28], "生命", fontSize=20, color="#FFD0D0", stroke=2, strokeColor="#301010"),
        {"type": "progress", "name": "hp", "src": "ui://common/ProgressBar", "xy": [76, 34], "size": [260, 24]},
        text("score", [960, 14], [300, 40], "Score 0", fontSize=30, align="right", color="#FFE070",
             stroke=2, strokeColor="#302000", relations=["Right_Right"]),
        text("best", [960, 52], [300, 26], "Best 0", fontSize=18, align="right", color="#E0E0E0",
             stroke=1, strokeColor="#000000", relations=["Right_Right"]),
        {"type": "component", "name": "minimap", "src": "Minimap", "xy": [1094, 88], "relations": ["Right_Right"]},
        text("server", [20, 68], [560, 24], "Server: offline", fontSize=16, color="#B0D0F0", stroke=1, strokeColor="#000000"),
        text("hint", [20, 94], [700, 24], "WASD / 方向键 移动 · Space 攻击 · 1 旋斩 · 2-6 特效 · Esc 设置", fontSize=16, color="#D0D0D0",
             stroke=1, strokeColor="#000000"),
        text("notice", [20, 120], [700, 24], "", fontSize=16, color="#A0F0C0", stroke=1, strokeColor="#000000"),
        # The chat: the latest lines above the line the player types into (Enter or a click focuses it).
        {"type": "graph", "name": "chatbg", "xy": [16, 568], "size": [720, 132], "color": "#00000080",
         "relations": ["Bottom_Bottom"]},
        text("chat", [26, 572], [700, 88], "", fontSize=18, verticalAlign="bottom", color="#FFFFFF",
             relations=["Bottom_Bottom"]),
        {"type": "graph", "name": "chatInputBg", "xy": [20, 666], "size": [712, 30], "color": "#FFFFFF24",
         "relations": ["Bottom_Bottom"]},
        {"type": "input", "name": "chatInput", "xy": [26, 667], "size": [700, 28], "fontSize": 18,
         "verticalAlign": "middle", "promptText": "Enter 聊天 chat", "maxLength": 512, "color": "#FFFFFF",
         "relations": ["Bottom_Bottom"]},
    ]
    for i, (key, name) in enumerate(skills):
        children.append({"type": "button", "name": f"skill{key}", "src": "SkillButton", "xy": [880 + i * 78, 640],
                         "title": f"{key}\n{name}", "relations": ["Right_Right", "Bottom_Bottom"]})
    # The touch controls, shown on a phone only (the scripts place them): the stick that walks the
    # hero, the strike button (Space on a keyboard) and the settings button (Esc).
    children.append({"type": "component", "name": "stick", "src": "Stick", "xy": [40, 480], "visible": False,
                     "relations": ["Bottom_Bottom"]})
    children.append({"type": "button", "name": "strike", "src": "StrikeButton", "xy": [1150, 520], "visible": False,
                     "title": "攻击", "relations": ["Right_Right", "Bottom_Bottom"]})
    # A phone has no Esc: this button opens the settings there.
    children.append({"type": "button", "name": "menu", "src": "ui://common/Button", "xy": [860, 14], "size": [96, 36],
                     "visible": False, "title": "设置", "relations": ["Right_Right"]})
    desc = {
        "name": "hud",
        "images": {
            "frame": {"file": "frame.png"},
            "slot": {"file": "slot.png", "scale9": [16, 16, 32, 32]},
            "slot_down": {"file": "slot_down.png", "scale9": [16, 16, 32, 32]},
            "stick_base": {"file": "stick_base.png"},
            "stick_knob": {"file": "stick_knob.png"},
            "strike": {"file": "strike.png"},
            "strike_down": {"file": "strike_down.png"},
        },
        "components": {
            "Hud": {"size": [1280, 720], "opaque": False, "children": children},
            "Minimap": {
                "size": [176, 176], "opaque": False,
                "children": [
                    {"type": "loader", "name": "emblem", "xy": [40, 40], "size": [96, 96], "fill": "scale",
                     "url": "textures/hud/emblem"},
                    {"type": "image", "name": "frame", "image": "frame", "size": [176, 176]},
                ],
            },
            # The knob sits in the middle of the base; the scripts move it with the finger.
            "Stick": {
                "size": [200, 200], "opaque": True,
                "children": [
                    {"type": "image", "name": "base", "image": "stick_base", "size": [200, 200], "touchable": False},
                    {"type": "image", "name": "knob", "image": "stick_knob", "xy": [60, 60], "size": [80, 80], "touchable": False},
                ],
            },
            "StrikeButton": {
                "type": "button", "size": [110, 110], "up": "strike", "down": "strike_down",
                "children": [
                    {"type": "image", "name": "bg", "image": "strike", "size": [110, 110], "relations": ["Size"]},
                    text("title", [0, 0], [110, 110], "", fontSize=22, align="center", verticalAlign="middle",
                         stroke=2, strokeColor="#300808", relations=["Size"]),
                ],
            },
            "SkillButton": {
                "type": "button", "mode": "check", "size": [70, 70], "up": "slot", "down": "slot_down",
                "children": [
                    {"type": "image", "name": "bg", "image": "slot", "size": [70, 70], "relations": ["Size"]},
                    text("title", [0, 0], [70, 70], "", fontSize=16, align="center", verticalAlign="middle",
                         stroke=1, strokeColor="#000000", relations=["Size"]),
                ],
            },
        },
    }
    package("hud", desc, pictures)
    write("textures/hud/emblem.png", emblem(96))


def settings():
    """The settings panel: music and effects (a switch and a volume slider each), the language, and
    the close and quit buttons. The scripts give every text in the language in use."""
    row = lambda y, label, switch, slider: [
        text(f"{switch}Label", [40, y], [120, 34], label, fontSize=20, verticalAlign="middle", color="#E0E8F4"),
        {"type": "button", "name": switch, "src": "ui://common/Switch", "xy": [150, y]},
        {"type": "slider", "name": slider, "src": "ui://common/Slider", "xy": [244, y + 6], "size": [180, 22]},
    ]
    desc = {
        "name": "settings",
        "components": {
            "SettingsPanel": {
                "size": [460, 350],
                "children": [
                    {"type": "image", "name": "bg", "image": "ui://common/panel", "size": [460, 350], "relations": ["Size"]},
                    text("title", [0, 20], [460, 40], "设置 Settings", fontSize=28, align="center", color="#F4E3A0",
                         stroke=2, strokeColor="#1A2030", relations=["Width"]),
                    *row(86, "音乐", "bgm", "musicVol"),
                    *row(142, "音效", "sfx", "sfxVol"),
                    text("languageLabel", [40, 198], [120, 40], "语言", fontSize=20, verticalAlign="middle", color="#E0E8F4"),
                    {"type": "button", "name": "language", "src": "ui://common/Button", "xy": [150, 198], "size": [160, 40],
                     "title": "中文"},
                    {"type": "button", "name": "close", "src": "ui://common/Button", "xy": [60, 266], "title": "关闭 Close"},
                    {"type": "button", "name": "quit", "src": "ui://common/Button", "xy": [240, 266], "title": "退出 Quit"},
                ],
            },
        },
    }
    package("settings", desc, {})


def select():
    """The character select screen over the lobby's stage: a title, one card per look (placed under
    its hero by the script), the enter button and a hint."""
    pictures = {
        "card.png": rounded_box(64, 64, 14, (24, 32, 48), (14, 18, 28), (90, 110, 150), 2.0, 0.85),
        "card_over.png": rounded_box(64, 64, 14, (40, 54, 80), (22, 30, 46), (170, 200, 240), 2.5, 0.9),
        "card_picked.png": rounded_box(64, 64, 14, (70, 56, 24), (36, 28, 12), (250, 214, 110), 3.5, 0.95),
    }
    card = {
        "type": "button", "mode": "check", "size": [210, 84], "up": "card", "over": "card_over", "down": "card_picked",
        "children": [
            {"type": "image", "name": "bg", "image": "card", "size": [210, 84], "relations": ["Size"]},
            text("title", [0, 8], [210, 40], "", fontSize=26, align="center", verticalAlign="middle", color="#F4E3A0",
                 stroke=2, strokeColor="#1A2030", relations=["Width"]),
            text("detail", [0, 46], [210, 28], "", fontSize=15, align="center", verticalAlign="middle", color="#B8C8E0",
                 relations=["Width"]),
        ],
    }
    desc = {
        "name": "select",
        "images": {
            "card": {"file": "card.png", "scale9": [18, 18, 28, 28]},
            "card_over": {"file": "card_over.png", "scale9": [18, 18, 28, 28]},
            "card_picked": {"file": "card_picked.png", "scale9": [18, 18, 28, 28]},
        },
        "components": {
            "SelectPanel": {
                "size": [1280, 720], "opaque": False,
                "children": [
                    text("title", [0, 26], [1280, 52], "选择你的英雄 Choose your hero", fontSize=36, align="center",
                         color="#F4E3A0", stroke=2, strokeColor="#1A2030", relations=["Width"]),
                    {"type": "button", "name": "hero1", "src": "HeroCard", "xy": [260, 560]},
                    {"type": "button", "name": "hero2", "src": "HeroCard", "xy": [780, 560]},
                    {"type": "button", "name": "start", "src": "ui://common/Button", "xy": [550, 640], "size": [180, 52],
                     "title": "进入 Enter", "relations": ["Center_Center", "Bottom_Bottom"]},
                    text("hint", [0, 696], [1280, 22], "点击英雄选择 · Enter 进入", fontSize=15, align="center",
                         color="#90A0B8", relations=["Width", "Bottom_Bottom"]),
                ],
            },
            "HeroCard": card,
        },
    }
    package("select", desc, pictures)


if __name__ == "__main__":
    common()
    login()
    hud()
    settings()
    select()
