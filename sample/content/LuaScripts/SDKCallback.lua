-- Channel SDK callbacks of the sample game; the host requires this module before it wires the SDK.
function OnSDKLoginSuccess(userId, token)
    print("login " .. tostring(userId))
end

function OnSDKLogout()
    print("logout")
end
