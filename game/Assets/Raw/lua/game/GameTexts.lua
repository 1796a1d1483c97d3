-- Texts the run shows (HUD and the revive offer), in both languages; Lang.Text finds them once registered.
GameTexts = {
    hud_score = { zh = "分数 %d", en = "Score %d" },
    hud_combo = { zh = "连击 x%d", en = "Combo x%d" },
    hud_time = { zh = "%d 秒", en = "%ds" },
    hud_magnet = { zh = "磁铁 %d", en = "Magnet %d" },
    hud_hint = { zh = "空格/点击 跳跃 · 按住跳得更远 · 拖动旋转视角", en = "Space/click to hop · hold to hop further · drag to look around" },
    revive_title = { zh = "掉下去了!", en = "You fell!" },
    revive_text = { zh = "观看广告即可继续 (每局一次)", en = "Watch an ad to continue (once per run)" },
    revive_watch = { zh = "看广告复活", en = "Watch ad" },
    revive_give_up = { zh = "放弃", en = "Give up" },
}

return GameTexts
