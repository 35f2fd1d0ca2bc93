// Prints one fixed line to standard output, ignores its arguments and ends.
Console.WriteLine("hello");
