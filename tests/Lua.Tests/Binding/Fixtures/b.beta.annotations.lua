---@class beta
beta = {}