// Each world keeps the scene's singletons, event lists and host classes of its own: test classes
// run side by side.
