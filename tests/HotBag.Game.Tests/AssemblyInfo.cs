// The game's runs read the shell's public static fields as the sample module does, so they go one
// at a time in the process's own host state (ProcessStateCollection); the window test runs beside
// them in a host state of its own.
