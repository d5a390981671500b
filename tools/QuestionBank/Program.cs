using Brainrow.QuestionBank;

return QuestionBankCommand.Run(args, Console.Out, Console.Error);
