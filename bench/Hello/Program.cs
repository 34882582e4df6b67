// The smallest program of the same build: the yardstick start-up times are compared with.
System.Console.WriteLine("hello");
