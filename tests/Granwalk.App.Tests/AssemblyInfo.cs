// The tests that run the game inside this process share its static loop, log and content root, so
// every class sits in the assembly's one collection and runs one at a time. A class that only starts
// the app as its own process names a collection of its own and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
