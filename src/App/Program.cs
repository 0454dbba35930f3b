/*
 * Prints one fixed notice and exits with 0, whatever the arguments.
 */
using Menagerie.Engine;

Console.WriteLine("Comet Menagerie: the window host is not built yet.");
return 0;
