// Each test class is a collection of its own and the classes run side by side: the in-process ones
// play in a fresh game run each (RunTest), and the others start the app as processes of their own.
