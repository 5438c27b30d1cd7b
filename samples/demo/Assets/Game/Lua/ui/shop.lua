-- The shop: two gem packs and the lantern game's wide basket, bought through the shell's purchase road; every
-- receipt is checked by the store's server before anything is granted.
local Kit = require("ui.kit")
local Scores = require("game.scores")
local json = require("rapidjson")
local Log = Host.Lantern.Engine.Core.Log

local Shop = {}

local PRODUCTS = {
    -- Labels are source texts, shown in the current language.
    { id = "lantern.gems.small", label = "100 宝石", price = "$0.99", gems = 100 },
    { id = "lantern.gems.large", label = "1200 宝石", price = "$9.99", gems = 1200 },
    -- Used in "Catch the lanterns": a basket half as wide again.
    { id = "lantern.basket.wide", label = "宽篮子", price = "$1.99", item = "wideBasket" },
}

-- The store's reasons for a failure (its codes), as source texts; a code not listed is shown as it comes.
local REASONS = {
    PurchasingUnavailable = "此设备无法购买",
    ExistingPurchasePending = "上一笔购买尚未完成",
    ProductUnavailable = "该商品无法购买",
    SignatureInvalid = "收据签名无效",
    UserCancelled = "已取消购买",
    PaymentDeclined = "付款被拒绝",
    DuplicateTransaction = "重复的交易",
    Unknown = "未知原因",
    NoProductsAvailable = "没有可购买的商品",
    AppNotKnown = "商店不认识本应用",
    -- The shell's own texts when it cannot even ask the store.
    ["Controller is null"] = "商店尚未开放",
    ["Network not reachable"] = "没有网络连接",
    ["Product not found or not available"] = "该商品无法购买",
}

-- The reason in an answer's text ("PaymentDeclined", "OnPurchaseFailed reason: PaymentDeclined") as a parameter.
local function reason(text)
    text = tostring(text)
    local code = string.match(text, "reason: (%w+)$") or text
    return REASONS[code] and Kit.Said(REASONS[code]) or Kit.Param(text)
end

-- The store server's verdict on a receipt, or nil when its answer is not the object it sends: the shop grants
-- nothing on an answer it cannot read.
local function verdictOf(text)
    local ok, v = pcall(json.decode, text)
    if not ok or type(v) ~= "table" or type(v.valid) ~= "boolean" then return nil end
    if v.valid and (type(v.productId) ~= "string" or type(v.transactionId) ~= "string") then return nil end
    -- The transaction id is shown: a store's ids are short and plain, anything else could fake a line on screen.
    if v.valid and (#v.transactionId > 64 or not string.match(v.transactionId, "^[%w%-%._]+$")) then return nil end
    return v
end

local function productOf(id)
    for _, product in ipairs(PRODUCTS) do
        if product.id == id then return product end
    end
    return nil
end

local function sdk()
    return Host.FW.SdkManager.Instance
end

-- What was bought stays bought: the gems and the items are kept in the shell's preferences store for the next start
-- (a phone's store would restore the items; this one sells consumables only).
local KEPT_GEMS = "demo.gems"
local function kept(item) return "demo.owned." .. item end
local function prefs() return Host.Lantern.Engine.Core.World.Current.Preferences end

function Shop.Build(ui)
    local self = setmetatable({ gems = 0, granted = {}, buyLabels = {} }, { __index = Shop })
    Kit.LoadFont(function() self:Fill(ui) end)
    return self
end

function Shop:Fill(ui)
    self.gems = prefs():GetInt(KEPT_GEMS, 0)
    for _, product in ipairs(PRODUCTS) do
        if product.item ~= nil and Store ~= nil and prefs():GetInt(kept(product.item), 0) == 1 then Store[product.item] = true end
    end
    if Store ~= nil then Store.gems = self.gems end
    local shade, panel = Kit.Panel(ui, "Shop", "商店", 780, 560)
    self.balance = Kit.Say(panel, "Balance", "", 0, 190, 600, 40, 26, Kit.INK)
    self:ShowBalance()
    -- Two lines high: a reason can take a second line in English.
    self.result = Kit.Say(panel, "Result", "", 0, -232, 740, 50, 18, Kit.MUTED)
    for i, product in ipairs(PRODUCTS) do
        local y = 110 - (i - 1) * 90
        Kit.Say(panel, "Name" .. i, product.label, -200, y, 260, 48, 24, Kit.INK)
        Kit.Label(panel, "Price" .. i, product.price, 20, y, 140, 48, 22, Kit.MUTED)
        local buy = Kit.SayButton(panel, "Buy" .. i, "购买", 220, y, 150, 52, function() self:Buy(product) end, Kit.GOOD)
        self.buyLabels[product.id] = buy.SceneObject:Find("Label"):GetComponent(typeof(Host.FW.TextLocale))
    end
    self:ShowOwned()
    Kit.SayButton(ui, "ShopButton", "商店", 560, 190, 130, 48, function() Kit.Open(shade) end)
    -- The store answers the catalogue (and any purchase an earlier run left unfinished) once it is set up.
    local ids = {}
    for i, product in ipairs(PRODUCTS) do ids[i] = product.id end
    sdk():InitIAPGoods(table.concat(ids, "&"), function(answer)
        local a = json.decode(answer)
        if a.code == 0 then self.result:SetText("商店已开放")
        else self.result:SetText("商店已关闭：{0}", reason(a.param)) end
    end)
    self.payHandler = function(answer) self:OnPay(answer) end
    Log.Info("[demo] shop ready")
end

-- An item already bought says so on its button.
function Shop:ShowOwned()
    for _, product in ipairs(PRODUCTS) do
        if product.item ~= nil and Store ~= nil and Store[product.item] then self.buyLabels[product.id]:SetText("已拥有") end
    end
end

function Shop:ShowBalance()
    self.balance:SetText("宝石：{0}", Kit.Param(self.gems))
end

function Shop:Buy(product)
    -- An item is bought once: asking the store again would charge for it again.
    if product.item ~= nil and Store ~= nil and Store[product.item] then
        self.result:SetText("已拥有 {0}", Kit.Said(product.label))
        return
    end
    self.result:SetText("正在购买 {0}...", Kit.Said(product.label))
    sdk():ZhiFuEvent(product.id, self.payHandler)
    -- A phone's platform takes the request; the desktop has none, so the store is asked directly.
    local platform = Kit.Platform()
    if platform ~= "Android" and platform ~= "IPhonePlayer" then Host.IAPManager.OnPurchase(product.id) end
end

function Shop:OnPay(answer)
    local a = json.decode(answer)
    if a.doPay ~= "OnBuySuccess" then
        self.result:SetText("未购买：{0}", reason(a.param))
        return
    end
    self.result:SetText("正在核对收据...")
    local url = Host.FW.FWConfigInfo.GetValue("QiroSDKUrl") .. "/Store/Validate"
    local receipt = json.encode({ receipt = a.param })
    -- The shell's HTTP call waits as long as the server does: after ANSWER_SECONDS the screen says it has no
    -- answer yet, and a verdict that comes later still counts (the purchase is paid for).
    local answered = false
    Host.FW.TimeManager.Instance:AddTimer(Scores.ANSWER_SECONDS, 1, function()
        if answered then return end
        Log.Warning("[demo] the receipt check has no answer in " .. Scores.ANSWER_SECONDS .. " s")
        self.result:SetText("无法核对收据：{0}", Kit.Said(Scores.SILENT))
    end)
    Host.FW.NetworkManager.Instance:HTTPPost(url, receipt, function(text)
        answered = true
        local v = verdictOf(text)
        if v == nil then
            Log.Warning("[demo] the receipt check's answer could not be read (" .. #tostring(text) .. " bytes)")
            self.result:SetText("无法核对收据：{0}", Kit.Said(Scores.UNREADABLE))
            return
        end
        local product = productOf(v.productId)
        if not v.valid or self.granted[v.transactionId] or product == nil then
            self.result:SetText("收据被拒绝")
            return
        end
        self.granted[v.transactionId] = true
        if product.gems ~= nil then self.gems = self.gems + product.gems end
        if product.item ~= nil then
            if Store ~= nil then Store[product.item] = true end
            prefs():SetInt(kept(product.item), 1)
        end
        prefs():SetInt(KEPT_GEMS, self.gems)
        -- The store logs what the disk refused; the purchase holds for this run either way.
        if not prefs():Save() then Log.Warning("[demo] the purchase is not kept for the next start") end
        self:ShowBalance()
        self:ShowOwned()
        if Store ~= nil then Store.gems = self.gems end
        self.result:SetText("已购买 {0}（交易 {1}）", Kit.Said(product.label), Kit.Param(v.transactionId))
        Log.Info("[demo] purchase granted: " .. v.productId)
    end, function(err)
        answered = true
        -- The shell's error text is for the log; the screen says it in the player's language.
        Log.Warning("[demo] the receipt was not checked: " .. tostring(err))
        self.result:SetText("无法核对收据：{0}", Kit.Said(Scores.ReasonOf(err)))
    end)
end

return Shop
