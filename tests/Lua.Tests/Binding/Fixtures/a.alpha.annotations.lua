---@class alpha
alpha = {}
