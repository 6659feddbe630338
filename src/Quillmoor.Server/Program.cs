Console.WriteLine("Quillmoor server");
