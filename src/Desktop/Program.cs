/*
 * Hands the arguments to `CommandTable.Dispatch`, whose result becomes the process exit code.
 */
using Vaultline.Desktop.CommandLine;

return CommandTable.Dispatch(args);
