-- The boot's loading job: a loading context whose weighted tasks read the texts and tables, load the
-- atlases, the windows' templates and the sounds, one asset a frame, while the loading window shows the
-- progress and what is being loaded. A task that cannot load its assets stops the job; the window then
-- shows the error and a Retry button, which starts the job again from the beginning.

local Windows = require "Main/Scripts/Windows"

local Loading = {}

local function log(text) cs.Logger.LogEx("demo", text) end

-- Each job: a description key, a weight and the assets to load (media path, type).
Loading.jobs = {
    { desc = "loading_texts", size = 1, assets = { { "Main/Text/Common.xml", cs.AssetType.TextAsset } } },
    { desc = "loading_tables", size = 1, assets = { { "Main/Table/Unit.asset", cs.AssetType.BaseTable } } },
    { desc = "loading_atlases", size = 2, assets = {
        { "Main/UI/Icon/Atlas/coin.png", cs.AssetType.Sprite },
        { "Main/UI/Gui/Atlas/panel.png", cs.AssetType.Sprite } } },
    { desc = "loading_windows", size = 3, assets = {
        { "Main/UI/Prefabs/LoginWindow.prefab", cs.AssetType.Template },
        { "Main/UI/Prefabs/MenuWindow.prefab", cs.AssetType.Template },
        { "Main/UI/Prefabs/SettingsWindow.prefab", cs.AssetType.Template },
        { "Main/UI/Prefabs/BattleHud.prefab", cs.AssetType.Template } } },
    { desc = "loading_sounds", size = 2, assets = {
        { "Main/Audio/Music/menu.wav", cs.AssetType.AudioClip },
        { "Main/Audio/Music/battle.wav", cs.AssetType.AudioClip },
        { "Main/Audio/Sfx/hit.wav", cs.AssetType.AudioClip } } },
}

-- A task that loads its assets one per frame and counts the ones that fail.
local function AssetTask(job)
    local task = { job = job, next = 1, errors = 0, failed = nil }
    function task:GuessSizeFactor() return self.job.size end
    function task:StartTask() self.next, self.errors = 1, 0 end
    function task:Update()
        local asset = self.job.assets[self.next]
        if asset == nil then return end
        local desc = cs.AssetManager.Get():LoadAsset(asset[1], asset[2], false)
        if desc.LoadState ~= cs.EAssetLoadState.Done then
            self.errors = self.errors + 1
            self.failed = asset[1]
            log("loading failed: " .. asset[1])
            return
        end
        -- Loaded once to warm the caches; the pipeline does not keep it.
        desc:UnLoad()
        self.next = self.next + 1
    end
    function task:IsDone() return self.next > #self.job.assets end
    function task:GetProgress() return (self.next - 1) / #self.job.assets end
    function task:GetError() return self.errors end
    function task:GetDesc() return cs.TR.Value(self.job.desc) end
    return Qz.QzScriptLoadingTask(task), task
end

-- Starts the job with the loading window; onDone runs once everything is loaded.
function Loading.Start(onDone)
    Loading.onDone = onDone
    local win = Windows.Open("LoadingWindow", { [5] = "loading_title" })
    Loading.win = win
    local retry = win and win:GetControl(6) and win:GetControl(6):ToButton()
    if retry ~= nil then
        retry:Hide()
        retry.OnClick = function() Loading.Retry() end
    end
    Loading.Begin()
end

function Loading.Begin()
    local context = Qz.QzLoadingContext()
    Loading.context, Loading.tasks = context, {}
    context.onStateChanged = function(from, to)
        if to == cs.LoadingContext.EState.Stopped then Loading.ShowError() end
        if to == cs.LoadingContext.EState.Done then log("loading done") end
    end
    for _, job in ipairs(Loading.jobs) do
        local task, script = AssetTask(job)
        Loading.tasks[#Loading.tasks + 1] = script
        context:AddTask(task)
    end
    context:StartLoading()
    log(string.format("loading %d tasks", context:GetTaskCount()))
end

function Loading.ShowError()
    local failed = "?"
    for _, task in ipairs(Loading.tasks) do
        if task.failed ~= nil then failed = task.failed end
    end
    Windows.SetText(Loading.win, 1, cs.TR.Value("loading_failed", failed))
    local retry = Loading.win and Loading.win:GetControl(6):ToButton()
    if retry ~= nil then retry:Show() end
end

-- Throws the stopped job away and runs it again.
function Loading.Retry()
    log("loading retried")
    local retry = Loading.win and Loading.win:GetControl(6):ToButton()
    if retry ~= nil then retry:Hide() end
    Loading.context:CleanupTask()
    Loading.context:Dispose()
    Loading.Begin()
end

-- Once a frame, from the state: advances the job and shows where it is.
function Loading.Tick()
    local context, win = Loading.context, Loading.win
    if context == nil then return end
    context:Update()
    if context:IsLoading() then
        local current = context:GetCurrentLoading()
        Windows.SetText(win, 1, current and current:GetDesc() or "")
    elseif context:IsDone() then
        Windows.SetText(win, 1, cs.TR.Value("loading_done"))
    end
    if win ~= nil then win:GetControl(2):ToSlider().progress = context:GetProgress() end
    Windows.SetText(win, 3, cs.TR.Value("loading", string.format("%.0f", context:GetProgress() * 100)))
    Windows.SetText(win, 4, cs.TR.Value("loading_count", context:GetCompleteCount(), context:GetTaskCount()))
    if context:IsDone() and Loading.onDone ~= nil then
        local done = Loading.onDone
        Loading.onDone = nil
        done()
    end
end

function Loading.Finish()
    Windows.Close("LoadingWindow")
    if Loading.context ~= nil then Loading.context:Dispose() end
    Loading.context = nil
end

return Loading
