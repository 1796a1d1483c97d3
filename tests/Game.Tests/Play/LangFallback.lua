-- Until the screens' Lang module is there: registered tables, Chinese texts.
Lang = Lang or { tables = {} }
Lang.Register = Lang.Register or function(texts) table.insert(Lang.tables, texts) end
Lang.Text = Lang.Text or function(key) for _, t in ipairs(Lang.tables) do if t[key] then return t[key].zh end end return key end
