-- The schema as the server made it before it had migrations (EnsureCreated on that version's
-- model, then the limit counters' table), without a migration history. Never change this file:
-- it stands for databases that exist.

CREATE TABLE "AccessTokens" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_AccessTokens" PRIMARY KEY AUTOINCREMENT,
    "Hash" TEXT NOT NULL,
    "PlayerId" INTEGER NOT NULL,
    "CreatedAt" TEXT NOT NULL,
    "LastUsedAt" TEXT NOT NULL
);

CREATE TABLE "Achievements" (
    "Key" TEXT NOT NULL CONSTRAINT "PK_Achievements" PRIMARY KEY,
    "Value" TEXT NOT NULL,
    "Position" INTEGER NOT NULL
);

CREATE TABLE "AdStats" (
    "Day" TEXT NOT NULL,
    "UnitId" TEXT NOT NULL,
    "CreativeId" TEXT NOT NULL,
    "Impressions" INTEGER NOT NULL,
    "Clicks" INTEGER NOT NULL,
    "Completions" INTEGER NOT NULL,
    CONSTRAINT "PK_AdStats" PRIMARY KEY ("Day", "UnitId", "CreativeId")
);

CREATE TABLE "BoardStates" (
    "Key" TEXT NOT NULL CONSTRAINT "PK_BoardStates" PRIMARY KEY,
    "Value" TEXT NOT NULL
);

CREATE TABLE "Boosters" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_Boosters" PRIMARY KEY AUTOINCREMENT,
    "PlayerId" INTEGER NOT NULL,
    "Type" TEXT NOT NULL,
    "Length" INTEGER NOT NULL,
    "Value" INTEGER NOT NULL,
    "StartedAt" TEXT NOT NULL,
    "EndsAt" TEXT NOT NULL
);

CREATE TABLE "Categories" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_Categories" PRIMARY KEY AUTOINCREMENT,
    "Key" TEXT NOT NULL,
    "Name" TEXT NOT NULL,
    "Icon" TEXT NOT NULL,
    "Position" INTEGER NOT NULL
);

CREATE TABLE "CategoryScores" (
    "PlayerId" INTEGER NOT NULL,
    "CategoryId" INTEGER NOT NULL,
    "Points" INTEGER NOT NULL,
    CONSTRAINT "PK_CategoryScores" PRIMARY KEY ("PlayerId", "CategoryId")
);

CREATE TABLE "ContentSettings" (
    "Key" TEXT NOT NULL CONSTRAINT "PK_ContentSettings" PRIMARY KEY,
    "Value" TEXT NOT NULL
);

CREATE TABLE "ContentTranslations" (
    "Kind" TEXT NOT NULL,
    "OwnerId" INTEGER NOT NULL,
    "Json" TEXT NOT NULL,
    CONSTRAINT "PK_ContentTranslations" PRIMARY KEY ("Kind", "OwnerId")
);

CREATE TABLE "DailyBonusDays" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_DailyBonusDays" PRIMARY KEY AUTOINCREMENT,
    "Day" INTEGER NOT NULL,
    "GoldCoin" INTEGER NOT NULL,
    "DiamondCoin" INTEGER NOT NULL,
    "Message" TEXT NOT NULL
);

CREATE TABLE "Ledger" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_Ledger" PRIMARY KEY AUTOINCREMENT,
    "PlayerId" INTEGER NOT NULL,
    "Action" TEXT NOT NULL,
    "GoldCoin" INTEGER NOT NULL,
    "DiamondCoin" INTEGER NOT NULL,
    "Source" TEXT NOT NULL,
    "ReceiptId" TEXT NULL,
    "At" TEXT NOT NULL
);

CREATE TABLE "PendingEmailChanges" (
    "PlayerId" INTEGER NOT NULL CONSTRAINT "PK_PendingEmailChanges" PRIMARY KEY AUTOINCREMENT,
    "NewEmail" TEXT NOT NULL,
    "CodeHash" TEXT NOT NULL,
    "CodeExpiresAt" TEXT NOT NULL,
    "FailedAttempts" INTEGER NOT NULL,
    "LastSentAt" TEXT NOT NULL
);

CREATE TABLE "PendingSignUps" (
    "Email" TEXT NOT NULL CONSTRAINT "PK_PendingSignUps" PRIMARY KEY,
    "FullName" TEXT NOT NULL,
    "PasswordHash" TEXT NOT NULL,
    "DeviceId" TEXT NOT NULL,
    "CodeHash" TEXT NOT NULL,
    "CodeExpiresAt" TEXT NOT NULL,
    "FailedAttempts" INTEGER NOT NULL,
    "LastSentAt" TEXT NOT NULL,
    "VerifiedAt" TEXT NULL
);

CREATE TABLE "PlayerAchievements" (
    "PlayerId" INTEGER NOT NULL,
    "Key" TEXT NOT NULL,
    "ClaimedAt" TEXT NOT NULL,
    CONSTRAINT "PK_PlayerAchievements" PRIMARY KEY ("PlayerId", "Key")
);

CREATE TABLE "Players" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_Players" PRIMARY KEY AUTOINCREMENT,
    "Email" TEXT NOT NULL,
    "FullName" TEXT NOT NULL,
    "PasswordHash" TEXT NULL,
    "TempPasswordHash" TEXT NULL,
    "TempPasswordExpiresAt" TEXT NULL,
    "LastTempPasswordSentAt" TEXT NULL,
    "LoginType" TEXT NOT NULL,
    "GoogleSubject" TEXT NULL,
    "FacebookId" TEXT NULL,
    "Pp" TEXT NOT NULL,
    "DeviceId" TEXT NOT NULL,
    "Xp" INTEGER NOT NULL,
    "GoldCoin" INTEGER NOT NULL,
    "DiamondCoin" INTEGER NOT NULL,
    "Points" INTEGER NOT NULL,
    "MatchPlayed" INTEGER NOT NULL,
    "TotalWin" INTEGER NOT NULL,
    "HasAdRemove" INTEGER NOT NULL,
    "WinDay" TEXT NOT NULL,
    "WinAtSameDay" INTEGER NOT NULL,
    "SpentTotalCoinAtStore" INTEGER NOT NULL,
    "LastBonusDay" TEXT NOT NULL,
    "BonusStreak" INTEGER NOT NULL,
    "CreatedAt" TEXT NOT NULL
);

CREATE TABLE "PointTallies" (
    "Level" INTEGER NOT NULL,
    "Bucket" INTEGER NOT NULL,
    "Count" INTEGER NOT NULL,
    CONSTRAINT "PK_PointTallies" PRIMARY KEY ("Level", "Bucket")
);

CREATE TABLE "Purchases" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_Purchases" PRIMARY KEY AUTOINCREMENT,
    "ReceiptId" TEXT NOT NULL,
    "PlayerId" INTEGER NOT NULL,
    "ProductId" TEXT NOT NULL,
    "Status" TEXT NOT NULL,
    "Provider" TEXT NOT NULL,
    "ProviderReference" TEXT NOT NULL,
    "CreatedAt" TEXT NOT NULL,
    "PaidAt" TEXT NULL,
    "GrantedAt" TEXT NULL,
    "BoosterId" INTEGER NULL
);

CREATE TABLE "Questions" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_Questions" PRIMARY KEY AUTOINCREMENT,
    "QuizId" INTEGER NOT NULL,
    "Text" TEXT NOT NULL,
    "Image" TEXT NOT NULL,
    "Option1" TEXT NOT NULL,
    "Option2" TEXT NOT NULL,
    "Option3" TEXT NOT NULL,
    "Option4" TEXT NOT NULL,
    "Correct" INTEGER NOT NULL
);

CREATE TABLE "QuizScores" (
    "PlayerId" INTEGER NOT NULL,
    "QuizId" INTEGER NOT NULL,
    "BestScore" INTEGER NOT NULL,
    "Played" INTEGER NOT NULL,
    "Won" INTEGER NOT NULL,
    "UpdatedAt" TEXT NOT NULL,
    CONSTRAINT "PK_QuizScores" PRIMARY KEY ("PlayerId", "QuizId")
);

CREATE TABLE "Quizzes" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_Quizzes" PRIMARY KEY AUTOINCREMENT,
    "CategoryId" INTEGER NOT NULL,
    "Key" TEXT NOT NULL,
    "Name" TEXT NOT NULL,
    "TimePerQuestion" INTEGER NOT NULL,
    "Icon" TEXT NOT NULL,
    "Position" INTEGER NOT NULL
);

CREATE TABLE "SliderPages" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_SliderPages" PRIMARY KEY AUTOINCREMENT,
    "Position" INTEGER NOT NULL,
    "Image" TEXT NOT NULL,
    "Link" TEXT NOT NULL
);

CREATE UNIQUE INDEX "IX_AccessTokens_Hash" ON "AccessTokens" ("Hash");

CREATE INDEX "IX_AccessTokens_PlayerId" ON "AccessTokens" ("PlayerId");

CREATE INDEX "IX_Boosters_PlayerId" ON "Boosters" ("PlayerId");

CREATE INDEX "IX_CategoryScores_CategoryId_Points_PlayerId" ON "CategoryScores" ("CategoryId", "Points" DESC, "PlayerId");

CREATE UNIQUE INDEX "IX_DailyBonusDays_Day" ON "DailyBonusDays" ("Day");

CREATE INDEX "IX_Ledger_PlayerId_At" ON "Ledger" ("PlayerId", "At");

CREATE UNIQUE INDEX "IX_Players_Email" ON "Players" ("Email");

CREATE UNIQUE INDEX "IX_Players_FacebookId" ON "Players" ("FacebookId");

CREATE UNIQUE INDEX "IX_Players_GoogleSubject" ON "Players" ("GoogleSubject");

CREATE INDEX "IX_Players_Points_Id" ON "Players" ("Points" DESC, "Id");

CREATE INDEX "IX_Purchases_PlayerId_Status" ON "Purchases" ("PlayerId", "Status");

CREATE UNIQUE INDEX "IX_Purchases_ReceiptId" ON "Purchases" ("ReceiptId");

CREATE INDEX "IX_Questions_QuizId" ON "Questions" ("QuizId");

CREATE INDEX "IX_QuizScores_QuizId_BestScore_PlayerId" ON "QuizScores" ("QuizId", "BestScore" DESC, "PlayerId");

CREATE INDEX "IX_Quizzes_CategoryId" ON "Quizzes" ("CategoryId");
CREATE TABLE IF NOT EXISTS "Limits" ("Key" VARCHAR(300) NOT NULL PRIMARY KEY, "Value" BIGINT NOT NULL, "ExpiresAt" BIGINT NOT NULL);
