-- The sample game's texts in Chinese (simplified). Every key here is in en.lua too (a test checks);
-- %s and %d are filled in by Lang.T in the order given.
return {
    language = "中文",

    login_title = "欢迎来到 Brenlow",
    login_name = "名字",
    login_prompt = "输入你的名字",
    login_start = "开始",
    login_server = "服务器 %s",
    login_offline = "离线模式",

    select_title = "选择你的英雄",
    select_enter = "进入",
    select_hint = "点击英雄选择 · Enter 进入",
    look_hero = "骑士",
    look_hero_detail = "蓝衣长剑",
    look_hero2 = "游侠",
    look_hero2_detail = "赤衣兜帽",

    hud_health = "生命",
    hud_score = "击倒 %d",
    hud_best = "最高 %d",
    hud_server = "服务器：%s",
    hud_hint = "WASD 移动 · Space 攻击 · 1 旋斩 · 2-6 特效 · Esc 设置",
    hud_chat_prompt = "Enter 聊天",
    skill_whirl = "旋斩",
    skill_bloom = "泛光",
    skill_ripple = "水波",
    skill_tube = "显像管",
    skill_bw = "黑白",

    region_meadow = "布伦洛草地",
    region_pond = "镜湖",
    region_den = "史莱姆巢穴 · 首领竞技场",

    sound_status = "声音：音乐 %s %d%%（M），音效 %s %d%%（N），总音量 %d%%（- / =）",
    on = "开",
    off = "关",

    server_offline = "离线",
    server_online = "在线：%s（玩家 %d）",
    server_logging_in = "正在登录…",
    server_connecting = "正在连接 %s…",
    server_refused = "登录被拒：%s — 离线游戏",
    server_unreachable = "无法连接 %s",
    server_lost = "连接已断开",
    server_reconnecting = "%s — 正在重新连接（%d/%d）…",
    server_retry = "%s — %d 秒后重试（%d/%d）",
    server_gave_up = "%s — 离线游戏",
    chat_offline_note = "（离线：没人听得到）",

    sdk_signing_in = "SDK：正在通过 %s 登录…",
    sdk_signed_in = "SDK：已登录为 %s（%s）",
    sdk_answered = "SDK：%s 的回答是 %s",
    sdk_unreadable = "SDK：无法读取的回答",

    settings_title = "设置",
    settings_music = "音乐",
    settings_sfx = "音效",
    settings_language = "语言",
    settings_close = "关闭",
    settings_quit = "退出",

    fight_boss = "史莱姆王",
    fight_victory = "胜利！",
    fight_fell = "你倒下了",
    fight_up = "重新站起",
}
