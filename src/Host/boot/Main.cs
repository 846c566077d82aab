namespace Host; public partial class Main { }
