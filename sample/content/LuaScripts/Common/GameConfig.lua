-- Values the sample game reads at start.
return {
    version = "0.2.0",
    -- Address of the game protocol's schema (a text asset in the content).
    protoSchema = "LuaScripts/Proto/game",
    -- Configuration values naming the game server (the channel configuration fills them).
    serverHostKey = "GameServerHost",
    serverPortKey = "GameServerPort",
    -- Service id written into every request frame.
    serviceId = 1,
    -- Chat lines kept on screen, and the longest line a player may send (characters).
    chatLines = 8,
    chatMaxChars = 120,
    -- The longest account name (characters).
    accountMaxChars = 24,
    -- Most cards the generals window makes, whatever the server sends.
    maxCards = 200,
}
