-- Values the sample game reads at start.
return {
    version = "0.1.0",
    defaultPanel = "UI/Panel_Login",
}
