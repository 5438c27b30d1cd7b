-- The game's data the developer tools look into: DataCache._cache_obj holds what the screens show (the
-- data inspector's first view) and Store the shop's goods (its second). Loaded once; the screens update it.
if DataCache == nil then
    DataCache = {
        _cache_obj = {
            player = {
                name = "Lantern",
                level = 7,
                exp = { current = 1250, next = 2000 },
                flags = { tutorialDone = true, musicOn = true },
            },
            bag = {
                { id = 1001, name = "Iron sword", count = 1 },
                { id = 2003, name = "Potion", count = 5 },
            },
            settings = { language = "en_us", music = 0.8 },
            lastScreen = "Main",
        },
    }

    function DataCache.Get(key)
        return DataCache._cache_obj[key]
    end

    function DataCache.Set(key, value)
        DataCache._cache_obj[key] = value
    end
end

if Store == nil then
    Store = {
        gems = 0,
        goods = {
            { id = "lantern.gems.small", gems = 100, price = "$0.99" },
            { id = "lantern.gems.large", gems = 1200, price = "$9.99" },
            { id = "lantern.basket.wide", item = "wideBasket", price = "$1.99" },
        },
        wideBasket = false,
    }
end

return DataCache
