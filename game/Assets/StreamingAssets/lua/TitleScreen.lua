-- Title screen: the engine's UI template of the game, shown once the login phase is over.
local ResourceManager = host.Shell.ResourceManager

TitleScreen = {}

local TEMPLATE = "Assets/AssetBundleRes/gamePrefab/ui/TitleScreen.prefab"

function TitleScreen.Show()
    -- No callback: the template carries its own canvas and needs nothing from the scripts yet.
    ResourceManager.GetInstance():LoadPrefabGameObject(TEMPLATE, nil)
end

return TitleScreen
